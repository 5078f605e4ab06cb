/*
 * Checks how the user data folder is chosen and then created. The theories give Resolve a command
 * line, a fake environment and the working folder /work, so the result depends on neither the real
 * environment nor the real current folder. The last test runs Create against a temporary folder on
 * the real disk.
 */
using Carena.Engine.Services;

namespace Carena.Engine.Tests.Services;

public sealed class UserDataFolderTests
{
    /// <summary>
    /// Null stands for a variable that is not set and an empty string for one that is set but
    /// blank; the tests below rely on that difference.
    /// </summary>
    private static Func<string, string?> Env(string? carena, string? xdg, string? home) => name => name switch
    {
        "CARENA_DATA_DIR" => carena,
        "XDG_DATA_HOME" => xdg,
        "HOME" => home,
        _ => null,
    };

    /// <summary>
    /// A relative option or CARENA_DATA_DIR is joined to /work, but a relative or empty
    /// XDG_DATA_HOME is passed over in favour of HOME. Only the XDG and HOME routes append carena.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/opt/a" }, "/env", "/xdg", "/home/u", "/opt/a")]
    [InlineData(new[] { "--windowed", "--data-dir=/opt/b" }, "/env", "/xdg", "/home/u", "/opt/b")]
    [InlineData(new[] { "--data-dir", "/first", "--data-dir", "/last" }, null, null, "/home/u", "/last")]
    [InlineData(new[] { "--data-dir", "saves" }, null, null, "/home/u", "/work/saves")]
    [InlineData(new[] { "--data-dir", "/a/b/../c/" }, null, null, "/home/u", "/a/c/")]
    [InlineData(new[] { "--windowed" }, "/env", "/xdg", "/home/u", "/env")]
    [InlineData(new string[0], "rel/env", "/xdg", "/home/u", "/work/rel/env")]
    [InlineData(new string[0], null, "/xdg", "/home/u", "/xdg/carena")]
    [InlineData(new string[0], null, null, "/home/u", "/home/u/.local/share/carena")]
    [InlineData(new string[0], null, "", "/home/u", "/home/u/.local/share/carena")]
    [InlineData(new string[0], null, "relative/xdg", "/home/u", "/home/u/.local/share/carena")]
    public void The_option_wins_then_the_variable_then_xdg_then_home(
        string[] args, string? carena, string? xdg, string? home, string expected)
    {
        Assert.Equal(expected, UserDataFolder.Resolve(args, Env(carena, xdg, home), "/work"));
    }

    /// <summary>
    /// A faulty option is an error even though /env is set and could have served: no later source
    /// is tried in its place.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir" }, "/env", "/home/u", "needs a folder")]
    [InlineData(new[] { "--data-dir", "" }, "/env", "/home/u", "empty")]
    [InlineData(new[] { "--data-dir=" }, "/env", "/home/u", "empty")]
    [InlineData(new[] { "--data-dir", "--windowed" }, "/env", "/home/u", "not the option --windowed")]
    [InlineData(new[] { "--data-dir", "/bad\0path" }, null, "/home/u", "--data-dir")]
    [InlineData(new string[0], "", "/home/u", "CARENA_DATA_DIR is set but empty")]
    [InlineData(new string[0], null, null, "HOME")]
    [InlineData(new string[0], null, "relative-home", "HOME")]
    public void Bad_values_give_a_message_the_launcher_can_print(
        string[] args, string? carena, string? home, string fragment)
    {
        var e = Assert.Throws<DataFolderException>(
            () => UserDataFolder.Resolve(args, Env(carena, null, home), "/work"));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Create_makes_the_folder_and_reports_a_file_in_the_way()
    {
        using var temp = new TempFolder();
        string nested = Path.Combine(temp.Path, "share", "carena");
        Assert.Equal(nested, UserDataFolder.Create(nested));
        Assert.True(Directory.Exists(nested));

        // A plain file stands where a parent folder is needed, so the folder cannot be made, and
        // the message must name that file.
        string blocked = temp.File("blocker");
        File.WriteAllText(blocked, "");
        var e = Assert.Throws<DataFolderException>(() => UserDataFolder.Create(Path.Combine(blocked, "carena")));
        Assert.Contains(blocked, e.Message);
    }
}
