/// <summary>One attribute of an interleaved vertex stream: its name, float components and byte offset in the vertex.</summary>
public readonly record struct VertexAttributeDescriptor(string Attribute, int Dimension, int Offset);
