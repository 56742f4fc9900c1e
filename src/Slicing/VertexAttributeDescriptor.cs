/// <summary>One attribute of an interleaved vertex stream.</summary>
/// <param name="Attribute">The attribute's name: "Position", "Normal" or "TexCoord0".</param>
/// <param name="Dimension">Number of 32-bit float components.</param>
/// <param name="Offset">Byte offset of the attribute within one vertex.</param>
public readonly record struct VertexAttributeDescriptor(string Attribute, int Dimension, int Offset);
