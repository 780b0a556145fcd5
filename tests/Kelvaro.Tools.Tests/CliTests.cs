/*
 * Runs the command line in-process through Cli.Run, with string writers to catch its messages, and
 * checks exit codes, texts and the files it writes.
 */
namespace Kelvaro.Tools.Tests;

public sealed class CliTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder, and Dispose
    /// removes it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kelvaro-tools-" + Guid.NewGuid().ToString("N"));

    public CliTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(new string[0], 1, "Required command")]
    [InlineData(new[] { "nope" }, 1, "'nope'")]
    [InlineData(new[] { "atlas", "--bogus" }, 1, "'--bogus'")]
    [InlineData(new[] { "experience", "--out" }, 1, "--out")]
    [InlineData(new[] { "--help" }, 0, "")]
    public void Wrong_command_lines_fail_with_the_reason_and_help_succeeds(string[] args, int exitCode, string error)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(exitCode, Cli.Run(args, output, errors));
        Assert.Contains(error, errors.ToString());
        if (exitCode == 0) Assert.Contains("nimbrel-levels", output.ToString());
    }

    [Fact]
    public void A_command_writes_into_the_out_folder_and_a_folder_it_cannot_write_stops_it_with_the_reason()
    {
        Assert.Equal(0, Cli.Run(["experience", "--out", _dir]));
        Assert.Equal(ExperienceTable.ToJson(), File.ReadAllText(Path.Combine(_dir, ExperienceTable.File)));

        // A plain file at the --out path cannot serve as a folder, so the write fails without any
        // change to permissions.
        string blocked = Path.Combine(_dir, "file");
        File.WriteAllText(blocked, "not a folder");
        var errors = new StringWriter();
        Assert.Equal(1, Cli.Run(["experience", "--out", blocked], error: errors));
        Assert.StartsWith("kelvaro-tools experience: ", errors.ToString());
        // The failed command must leave the file in its way untouched.
        Assert.Equal("not a folder", File.ReadAllText(blocked));
    }
}
