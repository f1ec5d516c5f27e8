/*
 * Draws a simulation's day records as three stacked panels in one picture. Save turns the days
 * into shared x values, lets Line add each series to its panel, sets the axes once the series are
 * in, and writes the file. Expected failures come back as text, which the caller prints.
 */
using Bowhold.Game.Rules.Control;
using ScottPlot;
using Bowhold.Tools.Cli;

namespace Bowhold.Tools.Simulate;

/// <summary>The plot of a simulation: money, enemies and the castle's lowest health per day, one panel each.</summary>
public static class SimulationPlot
{
    /// <summary>Saves the plot as a PNG; returns what went wrong, or null.</summary>
    public static string? Save(string path, IReadOnlyList<DayRecord> days, int width = 1200, int height = 900)
    {
        // The x limits below read the first and last day, so an empty list must stop here.
        if (days.Count == 0) return "no day was played, so there is nothing to plot";
        double[] x = [.. days.Select(d => (double)d.Day)];
        var multiplot = new Multiplot();
        multiplot.AddPlots(3);

        var money = multiplot.GetPlot(0);
        Line(money, x, days.Select(d => (double)d.MoneyStart), "money at the start");
        Line(money, x, days.Select(d => (double)d.MoneyEnd), "money at the end");
        money.Title("Bowhold simulation");
        money.YLabel("gold");

        var enemies = multiplot.GetPlot(1);
        Line(enemies, x, days.Select(d => (double)d.Planned), "planned");
        Line(enemies, x, days.Select(d => (double)d.Spawned), "spawned");
        Line(enemies, x, days.Select(d => (double)d.Killed), "killed");
        enemies.YLabel("enemies");

        var castle = multiplot.GetPlot(2);
        Line(castle, x, days.Select(d => (double)d.CastleHealthMin), "lowest castle health");
        castle.YLabel("health");
        castle.XLabel("day");

        foreach (var p in new[] { money, enemies, castle })
        {
            p.ShowLegend(Alignment.UpperLeft);
            // AutoScale sets both axes, so the x limits must come after it or they would be lost.
            // The half day on each side gives a single day 5 a width, from 4.5 to 5.5.
            p.Axes.AutoScale();
            p.Axes.SetLimitsX(x[0] - 0.5, x[^1] + 0.5);
        }
        try
        {
            multiplot.SavePng(path, width, height);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    private static void Line(Plot plot, double[] x, IEnumerable<double> y, string label)
    {
        var s = plot.Add.Scatter(x, y.ToArray());
        s.LegendText = label;
        // Above 60 days the markers are dropped and only the line is drawn, as they would run
        // together.
        s.MarkerSize = x.Length > 60 ? 0 : 4;
    }
}
