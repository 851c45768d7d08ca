/*
 * Turns the parsed options into one or two tuning variants, plays them and reports on the results.
 * ExecuteAsync builds and compares the variants before any play starts, so a bad override or a
 * pointless comparison costs no simulation time and returns 2. PlayAsync then supplies the results
 * for both the written report and the summary lines, and the run returns 0.
 */
using System.Globalization;
using SupplyRun.Balance.Cli;
using SupplyRun.Balance.Report;
using SupplyRun.Balance.Simulation;
using SupplyRun.Balance.Variants;
using SupplyRun.Game.Services.Settings;

namespace SupplyRun.Balance;

/// <summary>One use of the tool: read the variants, play them, write the report.</summary>
public static class BalanceRun
{
    public static async Task<int> ExecuteAsync(BalanceOptions options, ServiceSettings settings, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        List<Variant> variants;
        try
        {
            // The baseline goes first, and that order carries through to the results. Without
            // --compare the base overrides are not read at all.
            variants = options.Compare ? [Variant.Of(options.BaseSet), Variant.Of(options.Set)] : [Variant.Of(options.Set)];
        }
        catch (FormatException exception)
        {
            errors.WriteLine(exception.Message);
            return 2;
        }

        // Variants count as the same when their names match. With --compare alone both override
        // lists are empty, so the two sides would play the same tuning.
        if (options.Compare && variants[0].Name == variants[1].Name)
        {
            errors.WriteLine("--compare needs two different variants: give --set (and optionally --base-set).");
            return 2;
        }

        var results = await PlayAsync(options, settings, variants, output);
        var written = ReportWriter.Write(options, results);
        output.WriteLine($"Report: {Path.GetFullPath(written.HtmlPath)}");
        foreach (var result in results)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {result.Name}: {result.Players.Count} players, {result.PlayHours:0.0} player-hours in {result.Wall.TotalSeconds:0.0} s on {result.Threads} thread(s): {result.PlayerHoursPerWallMinute:0.0} player-hours per wall minute, {result.PlayerHoursPerCpuMinute:0.00} per CPU-minute"));
        }

        return 0;
    }

    /// <summary>Plays every variant with the same players, one after another.</summary>
    public static async Task<IReadOnlyList<VariantResult>> PlayAsync(BalanceOptions options, ServiceSettings settings, IReadOnlyList<Variant> variants, TextWriter progress)
    {
        ArgumentNullException.ThrowIfNull(variants);
        // One simulator serves all the variants, and each run is awaited before the next begins,
        // so results come back in the order of the variants.
        var simulator = new Simulator(options, settings, progress);
        var results = new List<VariantResult>();
        foreach (var variant in variants)
        {
            results.Add(await simulator.RunAsync(variant));
        }

        return results;
    }
}
