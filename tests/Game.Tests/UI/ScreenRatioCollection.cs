using Xunit;

namespace Game.Tests.UI;

/// <summary>Tests that set or read the field-of-view scaler's ratios, which belong to the whole program: they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenRatioCollection
{
    public const string Name = "Screen ratios";
}
