/*
 * Tests the lobby's rules as plain functions, with no client running: which table rows are locked
 * and affordable, which stakes the slider offers, how variants map to words sent to the server,
 * and what a typed join code keeps.
 */
using Tonk.Client.Lobby;

namespace Tonk.Client.Tests.Lobby;

public class TableListRulesTests
{
    [Fact]
    public void First_row_is_open_others_locked_until_unlocked_in_the_same_mode()
    {
        // The key joins mode and table id, so an unlock won in one mode does not open the same
        // table in the other.
        var unlocked = new List<string> { TableListRules.TableKey(noKnock: false, "T2") };
        // Row 0 is open although its key is not in the list.
        Assert.False(TableListRules.IsLocked(0, TableListRules.TableKey(false, "T1"), unlocked));
        Assert.False(TableListRules.IsLocked(1, TableListRules.TableKey(false, "T2"), unlocked));
        Assert.True(TableListRules.IsLocked(1, TableListRules.TableKey(true, "T2"), unlocked));
        Assert.True(TableListRules.IsLocked(2, TableListRules.TableKey(false, "T3"), unlocked));
        Assert.Equal("noKnockT2", TableListRules.TableKey(true, "T2"));
    }

    [Theory]
    [InlineData(1000, 999, true)]
    [InlineData(1000, 1000, false)] // exactly the stake is not enough
    [InlineData(0, 0, false)]
    public void Chips_must_be_strictly_above_the_stake(double chips, double bv, bool ok) =>
        Assert.Equal(ok, TableListRules.CanAfford(chips, bv));
}

public class BootSlotRulesTests
{
    /// <summary>
    /// Stakes in rising order. The expected values below are indices into this array, so 0 means
    /// 100 and 3 means 2500.
    /// </summary>
    private static readonly int[] Slots = [100, 500, 1000, 2500];

    [Theory]
    [InlineData(700, 0, 1, 0)]     // 700 chips: indices 0 and 1
    [InlineData(5000, 1000, 3, 2)] // last stake 1000 opens on 1000
    [InlineData(5000, 9999, 3, 0)] // above every slot: nothing matches, index 0
    [InlineData(50, 500, 0, 0)]    // poorer than the first slot: only the first
    [InlineData(600, 1000, 1, 1)]  // a match above the affordable range is clamped
    [InlineData(2500, 2500, 3, 3)] // exactly affordable counts
    public void Slider_range_and_start(double chips, double lastStake, int max, int start)
    {
        // The range comes first because the start index is clamped to it. With 600 chips the
        // highest affordable slot is 500, index 1; a last stake of 1000 matches index 2 and is
        // brought down to 1.
        int m = BootSlotRules.SliderMax(Slots, chips);
        Assert.Equal(max, m);
        Assert.Equal(start, BootSlotRules.InitialIndex(Slots, lastStake, m));
    }

    /// <summary>
    /// 1.9 is cut to index 1, which is 500; -1 is raised to index 0 and 9 lowered to index 3.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 500)]
    [InlineData(-1f, 100)]
    [InlineData(9f, 2500)]
    public void Slot_at_a_slider_value_truncates_and_stays_inside(float value, int slot) =>
        Assert.Equal(slot, BootSlotRules.SlotAt(Slots, value));

    [Theory]
    [InlineData(0, "classic", "fiveCards")]
    [InlineData(1, "noKnock", "fiveCards")]
    [InlineData(2, "classic", "sevenCards")]
    public void Variants_map_to_their_wire_words(int type, string gameType, string cardType)
    {
        // The type is first split into two flags, and each flag picks its own word: type 1 changes
        // only the game, type 2 only the cards.
        var (noKnock, seven) = PrivateVariant.Of(type);
        Assert.Equal(gameType, PrivateVariant.GameType(noKnock));
        Assert.Equal(cardType, PrivateVariant.GameCardType(seven));
    }

    /// <summary>
    /// Accented letters are dropped, not turned into plain ones, and characters after the twelfth
    /// kept one are cut off.
    /// </summary>
    [Theory]
    [InlineData("ab12CD", "ab12CD")]
    [InlineData("a b-c_d", "abcd")]
    [InlineData("1234567890abcdef", "1234567890ab")]
    [InlineData("çé12", "12")]
    public void Join_code_keeps_ascii_letters_and_digits_up_to_twelve(string typed, string kept) =>
        Assert.Equal(kept, JoinCodeFilter.Clean(typed));
}
