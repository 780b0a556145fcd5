/*
 * Builds the command line for a telemetry query and runs it once in a headless engine. Create
 * declares the options and hands the parsed values to Run, with environment variables standing in
 * for omitted options. Run refuses missing or malformed settings before any engine starts, then
 * registers them as a service, adds the query component and steps the engine until one of the
 * component's events supplies an outcome or the time limit passes. Answers go to the output
 * stream, failures to the error stream.
 */
using System.CommandLine;
using Stopwatch = System.Diagnostics.Stopwatch;
using Halvorn.Engine;
using Halvorn.Kelvaro.Telemetry;

namespace Kelvaro.App.Cli;

/// <summary>"kelvaro telemetry query": the game's telemetry query, run once, printing the top target and its total.</summary>
internal static class TelemetryCommand
{
    public const string QueryUrlVariable = "KELVARO_QUERY_URL", QueryAppVariable = "KELVARO_QUERY_APP", QueryKeyVariable = "KELVARO_QUERY_KEY";
    /// <summary>
    /// 366 days, so 8784 hours is the largest period accepted.
    /// </summary>
    public const int MaxHours = 24 * 366;
    /// <summary>How long one query may take, answer included.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        var telemetry = new Command("telemetry", "Read the game's telemetry back from the query service.");
        var hours = ArgumentChecks.WholeNumber("--hours", "The period queried, in hours up to now [default: 24].", 1, MaxHours);
        var url = new Option<string?>("--query-url") { Description = $"Address of the query service (\"/v1/apps/APP/query\" is added) [default: ${QueryUrlVariable}].", HelpName = "URL" };
        var app = new Option<string?>("--query-app") { Description = $"Application identifier at the query service [default: ${QueryAppVariable}].", HelpName = "APP" };
        var key = new Option<string?>("--query-key") { Description = $"Access key of the query service [default: ${QueryKeyVariable}].", HelpName = "KEY" };
        url.Validators.Add(r =>
        {
            // Sees only an address typed as an option; one taken from the environment is first
            // checked in Run.
            if (r.GetValueOrDefault<string?>() is { } v && TelemetryAddress.Problem("--query-url", v) is { } problem) r.AddError(problem);
        });
        var query = new Command("query", "Count the \"Near\" events by target over the period and print the top target and its total. "
            + "Exit 0 with an answer (also when nothing was counted), 1 when the service cannot be asked or refuses, 2 for a wrong argument.")
        { hours, url, app, key };
        // The fallbacks apply only to null: an option given as blank text hides its variable and
        // is then refused by Run. The 24 must match the default named in the help of --hours.
        query.SetAction(p => Run(
            p.GetValue(hours) ?? 24,
            p.GetValue(url) ?? Environment.GetEnvironmentVariable(QueryUrlVariable),
            p.GetValue(app) ?? Environment.GetEnvironmentVariable(QueryAppVariable),
            p.GetValue(key) ?? Environment.GetEnvironmentVariable(QueryKeyVariable),
            stdout, stderr));
        telemetry.Subcommands.Add(query);
        return telemetry;
    }

    private static int Run(int hours, string? url, string? app, string? key, TextWriter stdout, TextWriter stderr)
    {
        // Checked in the order address, application, key; the first blank one is reported and ends
        // the run.
        foreach (var (value, option, variable) in new[] { (url, "--query-url", QueryUrlVariable), (app, "--query-app", QueryAppVariable), (key, "--query-key", QueryKeyVariable) })
        {
            if (!string.IsNullOrWhiteSpace(value)) continue;
            stderr.WriteLine($"kelvaro: telemetry query needs {option} or ${variable}.");
            return KelvaroCli.ExitUsage;
        }
        if (TelemetryAddress.Problem("--query-url", url!) is { } bad)
        {
            stderr.WriteLine("kelvaro: " + bad);
            return KelvaroCli.ExitUsage;
        }
        // The component's own log lines are for a game's log; this command prints its outcome itself.
        Action<LogEntry> quiet = _ => { };
        // Kept in a variable because the finally block must remove this same delegate; by then the
        // host has been disposed.
        Debug.AddSink(quiet);
        try
        {
            using var host = new HeadlessHost(new EngineOptions { DataDirectory = Path.GetTempPath() });
            host.Engine.SetService(new TelemetryQuerySettings(url, app, key));
            var go = new GameObject("ApplicationInsightsQuery");
            var component = go.AddComponent<ApplicationInsightsQuery>();
            component.Refresh = false;
            component.TimepspanAsHours = hours;
            string? outcome = null;
            int code = KelvaroCli.ExitOk;
            // The three handlers end the loop below by setting the outcome. Only a failure changes
            // the code, so an empty answer still exits with ExitOk and prints to the output
            // stream.
            component.TopTargetFound += top => outcome = $"Top target: {top.target} total: {top.total}";
            component.EmptyAnswer += () => outcome = $"No \"Near\" events in the last {hours} hours.";
            component.FetchFailed += reason => { outcome = "kelvaro: telemetry query failed: " + reason; code = KelvaroCli.ExitProblems; };
            var watch = Stopwatch.StartNew();
            while (outcome == null)
            {
                // Tested between steps, so a step already under way is not cut short.
                if (watch.Elapsed > Limit)
                {
                    stderr.WriteLine($"kelvaro: telemetry query failed: no answer within {Limit.TotalSeconds:0} s.");
                    return KelvaroCli.ExitProblems;
                }
                host.Step();
                if (outcome == null) Thread.Sleep(2); // waiting for the service, not a game clock
            }
            (code == KelvaroCli.ExitOk ? stdout : stderr).WriteLine(outcome);
            return code;
        }
        finally { Debug.RemoveSink(quiet); }
    }
}
