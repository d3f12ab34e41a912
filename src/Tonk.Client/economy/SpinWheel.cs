using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core;

namespace Tonk.Client.Economy;

/// <summary>
/// The daily prize wheel: turns to the segment the server chose plus 20 to 24 whole turns, reads the
/// segment under the pointer where it stops and fills the collect panel.
/// </summary>
public sealed class SpinWheel : Behaviour
{
    public static SpinWheel? Inst { get => ClientScope.Get<SpinWheel>(); private set => ClientScope.Set(value); }

    public List<long> prize = new();
    /// <summary>The spin's easing curve, 0..1 to 0..1.</summary>
    public Func<float, float> animationCurve = t => Easing.Evaluate(Ease.OutQuart, t);
    public List<Text> prizes_Text = new();
    public Button spinBTN = null!;
    public float speed = 20;
    public float anglePerItem;
    public int randomTime;
    public long prizeValue;
    public int index;
    /// <summary>The random factor of a spin, 20 to 24 (tests pin it).</summary>
    public Func<int> DrawFactor = () => GS.Inst?.RandomRange(20, 25) ?? 20;
    /// <summary>Seconds the last spin ran.</summary>
    public float LastSpinSeconds { get; private set; }

    protected override void OnCreated()
    {
        Inst = this;
        anglePerItem = WheelMath.AnglePerItem(prize.Count);
    }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    /// <summary>The wheel's angle about the screen's normal, degrees.</summary>
    public float Angle
    {
        get => Node.Rotation.Z;
        set
        {
            Node.Rotation = new Vector3(0, 0, value);
            KeepLabelsReadable();
        }
    }

    /// <summary>Turns each label (they sit one segment apart, clockwise from the top) so it reads upright where it is now.</summary>
    public void KeepLabelsReadable()
    {
        for (int i = 0; i < prizes_Text.Count; i++)
            prizes_Text[i].Node.Rotation = new Vector3(0, 0, WheelMath.LabelRotation(i * WheelMath.ReadoutDegrees, Angle));
    }

    public void SetPrizeText()
    {
        var prizes = GS.Inst?._config.prize ?? new List<long>();
        for (int i = 0; i < prizes_Text.Count; i++)
            prizes_Text[i].Content = i < prizes.Count ? GS.FormatNumber(prizes[i]) : "";
    }

    public void SetPrizes(IReadOnlyList<long> prizes)
    {
        prize = prizes.ToList();
        anglePerItem = WheelMath.AnglePerItem(prize.Count);
    }

    public void OnSpinBtnClick()
    {
        var gs = GS.Inst;
        gs?.PlaySFX(0);
        if (!spinBTN.Interactable) return;
        spinBTN.Interactable = false;
        randomTime = DrawFactor();
        var target = WheelMath.TargetAngle(prize.Count, gs?.bonus_index ?? 0, randomTime);
        StartRoutine(SpinTheWheel(WheelMath.UnitsPerFactor * randomTime, target));
    }

    public IEnumerator SpinTheWheel(float time, float maxAngle)
    {
        float timer = 0, started = (float)Game.Clock.Time;
        var a = Angle;
        maxAngle = a + maxAngle;
        while (timer < time)
        {
            Angle = a + animationCurve(timer / time) * maxAngle;
            timer += Game.Clock.DeltaTime * speed;
            yield return null;
        }
        LastSpinSeconds = (float)Game.Clock.Time - started;
        index = WheelMath.SegmentAt(Angle);
        prizeValue = index < prize.Count ? prize[index] : 0;
        var gs = GS.Inst;
        if (DailyBonusUI.Inst is { } ui && gs is not null)
        {
            ui.bonusText.Content = GS.FormatNumber(prizeValue) + " COINS";
            ui.dayBonusText.Content = GS.FormatNumber(gs.DAY_BONUS) + " COINS";
            ui.totalText.Content = GS.FormatNumber(gs.total_chips) + " COINS";
        }
        Delay(0.6f, StopSpinning);
    }

    public void StopSpinning()
    {
        GS.Inst?.PlaySFX(2);
        DailyBonusUI.Inst?.ShowCollectPopup(true);
    }
}
