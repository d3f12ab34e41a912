/*
 * Tests chat and emoji at the table, from the panel that sends them to the bubbles that appear at
 * the seats. A test seats players with SitDown and starts the round with a UTS message, since the
 * panel will not open before that. Outgoing choices are read from the sent COR messages, and
 * incoming ones are fed in as COR with a seat number "si". What is sent is an index and not the
 * text, so both sides rely on the same list order.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tonk.Client.Social;
using Tonk.Client.Table;
using Tonk.Client.Tests.Core;

namespace Tonk.Client.Tests.Social;

public class ChatTests
{
    /// <summary>
    /// Works only once the round runs; before that ChatUI.Inst stays null and only a toast appears.
    /// </summary>
    private static ChatUI OpenChat(SocialHarness h)
    {
        PlayUI.Inst!.OnPlayingOptionClick("chat");
        h.Seconds(0.5f);
        return ChatUI.Inst!;
    }

    [Fact]
    public void Chat_opens_only_while_the_round_runs_and_shows_the_default_texts_in_order()
    {
        using var h = new SocialHarness();
        h.SitDown("", ("P1", 0, "Ann"), ("O1", 1, "Bob"));
        PlayUI.Inst!.OnPlayingOptionClick("chat");
        h.Frames(1);
        Assert.Null(ChatUI.Inst);
        Assert.Equal("please wait for game starting!", Tonk.Client.Core.Dialogs.ToastHelper.Current?.Message.Content);

        h.Receive("UTS", new JsonObject { ["nt"] = 1, ["ap"] = 2 });
        var chat = OpenChat(h);
        // The panel is already open, so this second click must not add another one.
        PlayUI.Inst!.OnPlayingOptionClick("chat"); // one per kind
        h.Frames(1);
        Assert.Single(h.FindAll<ChatUI>());
        var rows = h.FindAll<ChatCell>();
        Assert.Equal(new[] { "Hi All", "Nice Game", "Best Tonk", "Good Luck", "Better Luck Next Time", "Good Bye" }, rows.Select(r => r.chatTxt.Content));
        rows.Single(r => r.chatTxt.Content == "Best Tonk").onChatClick();
        h.Seconds(0.6f);
        // "Best Tonk" is third in the list and indexes count from 0, hence 2. Choosing a text also
        // closes the panel.
        Assert.Equal("""{"type":"chat","index":2}""", Assert.Single(h.Sent("COR"))!.ToJsonString());
        Assert.Null(ChatUI.Inst);
        Assert.True(chat.IsDestroyed);

        // Six tiny sprites named e0 to e5, so a cell can be matched to its index by the sprite's
        // name.
        h.GS._emojiList = Enumerable.Range(0, 6).Select(i => Engine.Assets.Sprite.FromTexture(new Engine.Graphics.Texture(4, 4), "e" + i)).ToList();
        PlayUI.Inst!.OnPlayingOptionClick("emojichat");
        h.Seconds(0.5f);
        var emoji = h.FindAll<EmojiCell>();
        Assert.Equal(6, emoji.Count);
        Assert.Equal("e3", emoji[3].emojiImg.Sprite!.Name);
        emoji[3].onEmojiClick();
        h.Frames(1);
        // The second COR of the test; the first was the chat text above.
        Assert.Equal("""{"type":"emoji","index":3}""", h.Sent("COR")[1]!.ToJsonString());
    }

    [Fact]
    public void After_new_messages_the_panel_shows_them_and_a_relayed_index_beyond_them_shows_nothing()
    {
        using var h = new SocialHarness();
        // Arrives before the players sit down, and its three texts replace the six default ones.
        h.Receive("RML", new JsonObject { ["MessageList"] = new JsonArray("One", "Two", "Three") });
        h.SitDown("", ("P1", 0, "Ann"), ("O1", 1, "Bob"));
        h.Receive("UTS", new JsonObject { ["nt"] = 1, ["ap"] = 2 });
        OpenChat(h);
        Assert.Equal(3, h.FindAll<ChatCell>().Count);

        var bob = PlayUI.Inst!.SeatBySi(1)!;
        // Index 4 exists among the defaults but not among these three, so the bubble must stay
        // empty and not fall back to "Better Luck Next Time".
        h.Receive("COR", new JsonObject { ["type"] = "chat", ["index"] = 4, ["si"] = 1 });
        Assert.Equal("", bob.chatMsg.Content);
        h.Receive("COR", new JsonObject { ["type"] = "chat", ["index"] = 1, ["si"] = 1 });
        Assert.Equal("Two", bob.chatMsg.Content);
    }

    [Fact]
    public void Bubbles_and_emoji_stay_on_screen_and_clear_of_the_seats_lives_name_and_deadwood()
    {
        using var h = new SocialHarness();
        h.SitDown("", ("P1", 0, "Ann"), ("O1", 1, "Bob"), ("O2", 2, "Cy"));
        h.Receive("UTS", new JsonObject { ["nt"] = 1, ["ap"] = 3 });
        foreach (var si in new[] { 0, 1, 2 })
        {
            var seat = PlayUI.Inst!.SeatBySi(si)!;
            seat.deadwoodObj.Scale = Vector2.One; // as once the hand is dealt
            // Index 4 is the longest of the default texts, which makes it the hardest one to fit.
            h.Receive("COR", new JsonObject { ["type"] = "chat", ["index"] = 4, ["si"] = si });
            h.Seconds(0.4f);
            var bubble = Box(seat.chatRectObj.Find("Flip/Bubble")!);
            // The canvas has its origin in the middle and measures 1280 by 720, so its edges lie
            // at 640 and 360 either way.
            Assert.True(bubble.Min.X >= -640 && bubble.Max.X <= 640 && bubble.Min.Y >= -360 && bubble.Max.Y <= 360, $"seat {si}: bubble off screen");
            foreach (var life in seat._lifeHandler._lifes)
                Assert.False(Overlap(bubble, Box(life.Node)), $"seat {si}: bubble over a life");
            if (seat.isLocalUser) Assert.False(Overlap(bubble, Box(seat.deadwoodObj)), "bubble over the deadwood badge");
        }
        h.GS._emojiList = [Engine.Assets.Sprite.FromTexture(new Engine.Graphics.Texture(4, 4), "e0")];
        var left = PlayUI.Inst!.SeatBySi(1)!;
        h.Receive("COR", new JsonObject { ["type"] = "emoji", ["index"] = 0, ["si"] = 1 });
        var emoji = left.Node.FindAllInChildren<Engine.UI.Image>().Single(i => i.Sprite?.Name == "e0").Node;
        // The emoji is centred on the profile picture, which is what keeps it off the name.
        Assert.Equal(left._profileImg.Node.CanvasPosition, emoji.CanvasPosition);
        Assert.False(Overlap(Box(emoji), Box(left.userName.Node)), "emoji over the name");
    }

    /// <summary>
    /// Treats the canvas position as the middle of the node and returns its lowest and highest
    /// corners.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Box(Engine.Node n)
    {
        // a mirrored seat has a negative scale
        var half = Vector2.Abs(n.Size * n.WorldScale) / 2;
        return (n.CanvasPosition - half, n.CanvasPosition + half);
    }

    /// <summary>
    /// Boxes that only share an edge do not count: 0 to 10 and 10 to 20 are clear of each other.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
