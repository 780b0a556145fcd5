/*
 * Checks that listening addresses are validated before the host starts, first through UrlsProblem
 * alone and then through a whole RunAsync call.
 */
using Kelvaro.Server.Hosting;

namespace Kelvaro.Server.Tests;

/// <summary>A wrong listening address is one line and exit 2 before the host starts, never a stack trace.</summary>
public sealed class ServerArgumentTests
{
    /// <summary>
    /// A null problem means the arguments are accepted, which covers wildcard hosts, a semicolon
    /// list and a missing option. Otherwise the text must occur in the message.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--urls", "http://127.0.0.1:5080" }, null)]
    [InlineData(new[] { "--urls", "http://*:5080;https://+:5443" }, null)]
    [InlineData(new[] { "--content", "x" }, null)]
    [InlineData(new[] { "--urls", "notaurl" }, "not 'notaurl'")]
    [InlineData(new[] { "--urls", "ftp://127.0.0.1:21" }, "not 'ftp://127.0.0.1:21'")]
    [InlineData(new[] { "--urls" }, "needs an address")]
    public void Listening_addresses_are_checked(string[] args, string? problem)
    {
        var found = ServerHost.UrlsProblem(args);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    [Fact]
    public async Task A_wrong_address_ends_the_run_with_exit_2()
    {
        var error = new StringWriter();
        var was = Console.Error;
        // Console.Error belongs to the whole process, so the finally block puts the old writer
        // back even when the check fails.
        Console.SetError(error);
        try { Assert.Equal(2, await ServerHost.RunAsync(["--urls", "notaurl"])); }
        finally { Console.SetError(was); }
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
