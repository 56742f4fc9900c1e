using System.Text.Json.Serialization;

/// <summary>One stage entry of the level document, in the wallet's view of it.</summary>
public sealed class LevelData
{
    public int id;
    public float leftHeight;
    public float rightHeight;
    public float playerSpeed;
    public float[]? obstaclesSpeed;

    [JsonConstructor]
    public LevelData(int id, float leftHeight, float rightHeight, float playerSpeed, float[]? obstaclesSpeed)
    {
        this.id = id;
        this.leftHeight = leftHeight;
        this.rightHeight = rightHeight;
        this.playerSpeed = playerSpeed;
        this.obstaclesSpeed = obstaclesSpeed;
    }
}
