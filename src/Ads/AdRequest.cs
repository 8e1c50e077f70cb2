namespace VantorStudio;

/// <summary>One request the facade received: the public operation's name and the ad-scene index it named.</summary>
public readonly record struct AdRequest(string Operation, int SceneIndex)
{
    /// <summary>The index recorded for the operations that take no ad-scene index.</summary>
    public const int NoScene = -1;
}
