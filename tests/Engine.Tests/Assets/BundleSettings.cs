namespace Tollmire.Engine.Tests.Assets;

/// <summary>Tests that change <see cref="Engine.Assets.Bundle.MemberSizeLimit"/> run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class BundleSettings
{
    public const string Name = "Bundle settings";
}
