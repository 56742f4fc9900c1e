using Core;
using Core.Utility;
using Engine;

namespace DataTool.Difficulty;

/// <summary>
/// What a player meets on a stage, as the names the introduction rule counts: each obstacle's variant (a plain
/// obstacle by its motion law), the contestor unless it is the plain ball every player starts with, and the props the
/// stage carries.
/// </summary>
public static class StageKinds
{
    /// <summary>The contestor of the first stages; it needs no introduction.</summary>
    public const string PlainBall = "ball";

    private static readonly Type[] Props =
    [
        typeof(DiamondAxe), typeof(DiamondSword), typeof(MoveLeftRightOnBound), typeof(Obstacle_Wood_Snap),
        typeof(ResetRigidbody), typeof(RigidbodyConstraint), typeof(RollingBaseOnSpeed), typeof(SheepHole),
        typeof(SwitchPhysicMaterials),
    ];

    /// <summary>Whether a kind's name is a prop's.</summary>
    public static bool IsProp(string kind) => Props.Any(p => Words(p.Name) == kind);

    /// <summary>The stage's kinds, each once, in the order met: obstacles in tap order, the contestor, the props.</summary>
    public static string[] Of(Level stage)
    {
        var kinds = new List<string>();
        foreach (var obstacle in stage.Obstacles)
            kinds.Add(obstacle.GetType() == typeof(Obstacle) ? $"{Words(obstacle.Type.ToString())} obstacle" : Words(obstacle.GetType().Name));
        var contestor = stage.ContestorPrefab;
        // The cart is a plain contestor on another body: its name tells it apart.
        string ball = contestor.GetType() == typeof(Contestor) ? contestor.GameObject.Name.ToLowerInvariant() : Words(contestor.GetType().Name);
        if (ball != PlainBall) kinds.Add(ball);
        // The contestor's own body carries props too (the cart's wheels): those come with the contestor.
        var own = TypesUnder(contestor.GameObject);
        var present = TypesUnder(stage.GameObject);
        kinds.AddRange(Props.Where(p => present.Contains(p) && !own.Contains(p)).Select(p => Words(p.Name)));
        return kinds.Distinct().ToArray();
    }

    private static HashSet<Type> TypesUnder(GameObject root)
        => root.GetComponentsInChildren<Component>(includeInactive: true).Select(c => c.GetType()).ToHashSet();

    /// <summary>"Obstacle_Appear_Slide_Drop" → "appear slide drop", "ContinuousRotating" → "continuous rotating".</summary>
    private static string Words(string name)
    {
        if (name.StartsWith("Obstacle_", StringComparison.Ordinal)) name = name["Obstacle_".Length..];
        if (name.StartsWith("Contestor_", StringComparison.Ordinal)) name = name["Contestor_".Length..] + " ball";
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (c == '_') { text.Append(' '); continue; }
            if (char.IsUpper(c) && i > 0 && name[i - 1] != '_') text.Append(' ');
            text.Append(char.ToLowerInvariant(c));
        }
        return text.ToString();
    }
}
