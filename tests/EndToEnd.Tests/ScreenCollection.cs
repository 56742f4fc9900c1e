namespace EndToEnd.Tests;

/// <summary>Every window test is in this one collection, so they run one after another on the shared display.</summary>
[CollectionDefinition(Name)]
public sealed class ScreenCollection : ICollectionFixture<VirtualScreen>
{
    public const string Name = "virtual screen";
}
