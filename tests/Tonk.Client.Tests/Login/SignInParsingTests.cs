/*
 * Checks the text handling around sign-in without starting a client: reading a Graph answer,
 * keeping the latest status lines and naming what the form lacks. Each test calls the parser or
 * helper directly and compares its whole result.
 */
using Tonk.Client.Core.Login;
using Tonk.Client.Platform.SignIn;

namespace Tonk.Client.Tests.Login;

public class SignInParsingTests
{
    [Fact]
    public void Graph_answer_takes_picture_only_with_all_three_levels()
    {
        var full = GraphMeAnswer.Parse("""{"id":"9","name":"Ann","email":"a@x","picture":{"data":{"url":"http://p"}}}""");
        Assert.Equal(new GraphMeAnswer(false, "9", "Ann", "a@x", "http://p"), full);

        // Here "url" sits directly under "picture" without the "data" level, so the address is
        // empty; the missing e-mail likewise becomes an empty string, not null.
        var partial = GraphMeAnswer.Parse("""{"id":"9","name":"Ann","picture":{"url":"http://p"}}""");
        Assert.Equal(new GraphMeAnswer(false, "9", "Ann", "", ""), partial);
    }

    /// <summary>
    /// Text that is not JSON counts as an error too, though it has no error field.
    /// </summary>
    [Theory]
    [InlineData("""{"error":{"message":"down"}}""", true)]
    [InlineData("""{"error":"  "}""", false)] // an error field with blank text is no error
    [InlineData("""{"error":"\"\""}""", false)]
    [InlineData("garbage", true)]
    public void Graph_answer_error_field(string raw, bool isError) =>
        Assert.Equal(isError, GraphMeAnswer.Parse(raw).HasError);

    [Fact]
    public void Status_lines_keep_the_last_five_and_log_them_each_on_a_new_line()
    {
        var lines = new StatusLines();
        string text = "";
        // Seven lines go in, so the first two must drop out.
        for (int i = 1; i <= 7; i++) text = lines.Add("L" + i);
        Assert.Equal(["L3", "L4", "L5", "L6", "L7"], lines.Lines);
        Assert.Equal("\nL3\nL4\nL5\nL6\nL7", text);
    }

    /// <summary>
    /// Spaces and tabs count as blank, two blanks share one message, and null means the form is
    /// complete.
    /// </summary>
    [Theory]
    [InlineData("", "", "Please enter your name and e-mail.")]
    [InlineData("  ", "a@x.io", "Please enter your name.")]
    [InlineData("Ann", " \t", "Please enter your e-mail.")]
    [InlineData("Ann", "ann.x.io", "Please enter a valid e-mail.")]
    [InlineData("Ann", "a@x.io", null)]
    public void Sign_in_sheet_says_what_is_missing(string name, string email, string? message) =>
        Assert.Equal(message, SignInForm.Missing(name, email));
}
