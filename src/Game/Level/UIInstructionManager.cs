using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Core;

/// <summary>
/// Makes a stage's tap markers from one template on the stage's first start, shows them one after another as taps
/// count them down, and hides them all when the stage ends or is reset.
/// </summary>
public class UIInstructionManager : Behaviour
{
    private UIStepInstruction m_uiInstructionPrefab = null!;
    private int m_currentInstruction;
    private UIStepInstruction[]? m_instructions;

    /// <summary>Index of the marker the next tap counts on.</summary>
    internal int CurrentInstruction => m_currentInstruction;

    internal IReadOnlyList<UIStepInstruction> Instructions => m_instructions ?? [];

    /// <summary>Makes the markers on the first call and re-initialises them afterwards; shows marker 0.</summary>
    public void Initialize(InstructionData[] instructionDatas)
    {
        if (m_instructions is null)
        {
            m_instructions = new UIStepInstruction[instructionDatas.Length];
            for (int i = 0; i < instructionDatas.Length; i++)
            {
                var marker = Instantiate(m_uiInstructionPrefab, Transform);
                marker.GameObject.SetActive(false);
                m_instructions[i] = marker;
                marker.Transform.Position = SpawnOf(instructionDatas[i]);
                marker.Initialize(instructionDatas[i].Step, instructionDatas[i].FollowTarget);
            }
        }
        else
        {
            int n = Math.Min(instructionDatas.Length, m_instructions.Length);
            for (int i = 0; i < n; i++)
            {
                m_instructions[i].Transform.Position = SpawnOf(instructionDatas[i]);
                m_instructions[i].Initialize(instructionDatas[i].Step, instructionDatas[i].FollowTarget);
            }
        }

        m_currentInstruction = 0;
        if (m_instructions.Length > 0) m_instructions[0].GameObject.SetActive(true);
    }

    /// <summary>Counts one tap on the current marker; a completed marker stays shown and the next one appears.</summary>
    /// <summary>
    /// Where a marker first floats: at its authored spawn point, or at this object's height over the middle of the
    /// piece it counts for, so that the markers of a stage stand each over its own piece rather than on top of one
    /// another (a finished one stays shown, and would read with the next as one number).
    /// </summary>
    private Vector3 SpawnOf(in InstructionData data)
    {
        if (data.SpawnPoint.Exists()) return data.SpawnPoint.Position;
        var at = Transform.Position;
        if (data.FollowTarget is not { } target || !target.Exists()) return at;
        Bounds? box = null;
        foreach (var r in target.GameObject.GetComponentsInChildren<MeshRenderer>())
            if (r.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
            {
                var b = WorldBounds(mesh.Bounds, r.Transform.LocalToWorldMatrix);
                box = box is { } a ? Bounds.FromMinMax(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max)) : b;
            }
        return new Vector3(box?.Center.X ?? target.Position.X, at.Y, at.Z);
    }

    private static Bounds WorldBounds(Bounds local, Matrix4x4 m)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var corner = local.Center + new Vector3((k & 1) == 0 ? -local.Extents.X : local.Extents.X,
                (k & 2) == 0 ? -local.Extents.Y : local.Extents.Y, (k & 4) == 0 ? -local.Extents.Z : local.Extents.Z);
            var p = Vector3.Transform(corner, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    public void Step()
    {
        // Taps beyond the last marker's count are not shown anywhere; the stage's tap handling goes on regardless.
        if (m_instructions is null || m_currentInstruction >= m_instructions.Length) return;
        var marker = m_instructions[m_currentInstruction];
        marker.Step();
        if (!marker.IsComplete) return;
        m_currentInstruction++;
        if (m_currentInstruction >= m_instructions.Length) return;
        // The finished marker makes way for the next: shown together they can stand on one another (pieces close
        // side by side, a wide window's bigger markers), and a 0 beside a 1 reads as 10. The last one stays at 0.
        marker.GameObject.SetActive(false);
        m_instructions[m_currentInstruction].GameObject.SetActive(true);
    }

    /// <summary>Hides every marker that has been made.</summary>
    public void Deactive()
    {
        if (m_instructions is null) return;
        foreach (var marker in m_instructions)
            if (marker.Exists()) marker.GameObject.SetActive(false);
    }
}
