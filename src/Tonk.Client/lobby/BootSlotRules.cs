namespace Tonk.Client.Lobby;

/// <summary>The stake slider of the create-table screen over the configured boot slots (sorted ascending).</summary>
public static class BootSlotRules
{
    /// <summary>Index of the last slot the player can pay, or 0 when even the first is above the chips.</summary>
    public static int SliderMax(IReadOnlyList<int> slots, double chips)
    {
        int max = 0;
        for (int i = 0; i < slots.Count; i++)
            if (chips >= slots[i]) max = i;
        return max;
    }

    /// <summary>Index of the first slot at least the last stake, clamped into [0, max]; 0 when none matches.</summary>
    public static int InitialIndex(IReadOnlyList<int> slots, double lastStake, int max)
    {
        int index = 0;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i] >= lastStake) { index = i; break; }
        return Math.Clamp(index, 0, Math.Max(0, max));
    }

    /// <summary>The slot at a slider value, truncated and kept inside the list.</summary>
    public static int SlotAt(IReadOnlyList<int> slots, float sliderValue)
    {
        if (slots.Count == 0) return 0;
        int i = Math.Clamp((int)sliderValue, 0, slots.Count - 1);
        return slots[i];
    }
}
