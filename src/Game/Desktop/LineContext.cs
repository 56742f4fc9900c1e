using System.Text.Json.Serialization;

namespace Core.Desktop;

/// <summary>The analytics line's JSON shape, generated at build time.</summary>
[JsonSerializable(typeof(DesktopAnalytics.Line))]
internal sealed partial class LineContext : JsonSerializerContext;
