using VantorStudio;

namespace SugarLab.SettingsServer;

/// <summary>
/// Checks a settings document before it is imported, with the game's own reader: the same limits, the same integer
/// widths and the same refusals, so a document the import takes is one the game applies whole. On top of what the
/// game refuses, the import also refuses what the game would read past without a word (a misspelt network, size,
/// position or scene name that quietly becomes a default, a key it does not know), since those are almost always
/// typos that a person can fix here instead of on a child's device.
/// </summary>
public static class SettingsValidator
{
    /// <summary>The problems found, empty when the document is good.</summary>
    public static IReadOnlyList<string> Validate(string json)
    {
        try
        {
            return SettingsJson.Read(json).Problems.ToList();
        }
        catch (SettingsJsonException e)
        {
            return [$"the game would not read it: {e.Message}"];
        }
    }
}
