using Korvas.Engine.Animation;

namespace Korvas.Game.Tests.Squads;

/// <summary>Clip libraries with only the named clips (death clips last 1.5 s, others 1 s).</summary>
public static class TestClips
{
    public static ClipLibrary Library(params string[] names) =>
        new(Skeleton.Foot(), names.Select(n => new AnimationClip(n, n.StartsWith("death_") ? 1.5f : 1f, !n.StartsWith("death_"), (_, _) => { })));
}
