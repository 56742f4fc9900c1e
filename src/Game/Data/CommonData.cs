namespace Core;

/// <summary>
/// The level document's <c>common</c> object as the map manager reads it: the values a stage entry selects with -9999.
/// The gold amounts in the same object are read by the wallet into its own record.
/// </summary>
public sealed class CommonData
{
    public float leftHeight;
    public float rightHeight;
    public float playerSpeed;
    /// <summary>Absent when the document has none (no stage may then select a common speed).</summary>
    public float[]? obstacleSpeed;
}
