/*
 * Checks which ids the constructors of saved variables accept. The id becomes the file name in
 * front of ".sav", so the check happens at construction, before any path is built, and a bad id
 * throws ArgumentException. Valued variables, events and transforms follow the same rule.
 */
using Tavrin.Skiv;

namespace Game.Tests.Saving;

/// <summary>An Id names a file inside the save folder, so one that would reach elsewhere is refused.</summary>
public class SkivIdTests
{
    /// <summary>
    /// Some of these characters, such as the backslash, colon and question mark, are legal in Linux
    /// file names. They are refused on every platform, so that an id means the same file
    /// everywhere.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../playerMoney")]
    [InlineData("..\\x")]
    [InlineData("a/b")]
    [InlineData("/etc/passwd")]
    [InlineData("C:money")]
    [InlineData("what?")]
    [InlineData("nul\0byte")]
    [InlineData("tab\there")]
    public void Ids_that_are_not_plain_file_names_are_refused(string id)
    {
        var e = Assert.Throws<ArgumentException>(() => new SkivINT(id));
        Assert.Contains("Id", e.Message);
        Assert.Throws<ArgumentException>(() => new SkivEvent(id));
        Assert.Throws<ArgumentException>(() => new SkivTransform(id));
    }

    [Fact]
    public void A_null_id_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new SkivSTRING(null!));
    }

    /// <summary>
    /// Dots are fine within a name: "..hidden" passes, while "." and ".." alone are refused. Saving
    /// proves that the name also works on disk.
    /// </summary>
    [Theory]
    [InlineData("playerMoney")]
    [InlineData("..hidden")]
    [InlineData("level.2")]
    [InlineData("Größe")]
    public void Plain_names_are_accepted(string id)
    {
        using var game = new SaveTestGame();
        var v = new SkivINT(id, 5);
        v.Init();
        v.SaveValue();
        Assert.True(File.Exists(game.SkivFile(id)));
    }
}
