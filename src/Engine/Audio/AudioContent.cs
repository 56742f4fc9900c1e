/*
 * Registers, as the module is initialised, a converter with which the content loader turns a JSON
 * string into an AudioClip.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Content;

namespace Engine.Audio;

/// <summary>Scene files name a sound by its path in the content folder.</summary>
internal static class AudioContent
{
#pragma warning disable CA2255 // Every loader, headless or not, must read sounds without a registration step to forget.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ContentLoader.RegisterConverter((JsonElement j, ContentContext ctx) =>
    {
        if (j.ValueKind != JsonValueKind.String) throw ctx.Error("a sound is the path of a sound file in the content folder");
        // FromFile builds only the path and name; a path refused with ArgumentException becomes an
        // error naming the field.
        try { return AudioClip.FromFile(ctx.ResolveFile(j.GetString()!)); }
        catch (ArgumentException e) { throw ctx.Error(e.Message); }
    });
}
