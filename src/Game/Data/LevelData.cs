using System.Text.Json.Serialization;

namespace Core;

/// <summary>
/// One stage entry of the level document: end-block heights, contestor force and the base speed of each obstacle by
/// tap order. As downloaded, -9999 in any value means "the common value"; <see cref="LevelDataResolver"/> gives the
/// values the game uses.
/// </summary>
public sealed class LevelData
{
    /// <summary>The value that selects the common one.</summary>
    public const float COMMON_VALUE = -9999f;

    public int id;
    public float leftHeight;
    public float rightHeight;
    public float playerSpeed;
    public float[] obstaclesSpeed;

    [JsonConstructor]
    public LevelData(int id, float leftHeight, float rightHeight, float playerSpeed, float[]? obstaclesSpeed)
    {
        this.id = id;
        this.leftHeight = leftHeight;
        this.rightHeight = rightHeight;
        this.playerSpeed = playerSpeed;
        // A missing array is kept as missing so that the reader can report the entry as invalid.
        this.obstaclesSpeed = obstaclesSpeed!;
    }
}
