using System.Text.Json;

namespace SugarLab.SettingsServer.Tests;

/// <summary>What the server ships: an operator runs a web service, not the game's engine with its rasteriser.</summary>
public sealed class DependencyTests
{
    [Fact]
    public void The_server_ships_the_mediation_contracts_and_nothing_of_the_engine_the_rasteriser_or_the_svg_libraries()
    {
        // The server's own dependency list, copied beside its assembly; a publish folder holds what it names.
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "SugarLab.SettingsServer.deps.json")));
        var libraries = deps.RootElement.GetProperty("libraries").EnumerateObject()
            .Select(library => library.Name.Split('/')[0])
            .ToList();

        Assert.Contains("SugarLab.Contracts", libraries);
        Assert.Contains("Npgsql", libraries);
        string[] forbidden = ["SkiaSharp", "Svg", "MonoGame", "YamlDotNet", "SugarLab.Platform", "SugarLab.AdNetworks", "SugarLab.Ads", "VantorStudio.Ads", "ShimSkiaSharp", "HarfBuzzSharp"];
        Assert.DoesNotContain(libraries, library => forbidden.Any(name => library.StartsWith(name, StringComparison.OrdinalIgnoreCase)));
        // The contracts project itself takes nothing but the base class library.
        var contracts = deps.RootElement.GetProperty("targets").EnumerateObject().Single().Value.EnumerateObject()
            .Single(target => target.Name.StartsWith("SugarLab.Contracts/", StringComparison.Ordinal)).Value;
        Assert.False(contracts.TryGetProperty("dependencies", out var taken) && taken.EnumerateObject().Any(),
            $"the contracts take {taken}");
    }
}
