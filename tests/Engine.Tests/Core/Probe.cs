using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>A list shared by every probe it is handed to, also across copies (a plain list would be copied).</summary>
internal sealed class Journal : List<string> { }

/// <summary>Records every hook it receives into a shared journal, tagged with its label.</summary>
internal sealed class Probe : Behaviour
{
    public Journal Journal = new();
    public string Label = "p";
    public Action<Probe>? OnUpdate;

    private void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

internal static class HostExtensions
{
    public static Probe AddProbe(this GameObject go, Journal journal, string label)
    {
        var p = go.AddComponent<Probe>();
        p.Journal = journal;
        p.Label = label;
        return p;
    }

    /// <summary>A host whose frames last exactly one fixed step, so each frame runs one FixedUpdate.</summary>
    public static HeadlessHost FixedFrames() => new(Time.FixedStep);
}
