namespace Engine;

public enum CameraClearFlags
{
    /// <summary>Colour and depth, with the background colour (there is no sky box; it stands for one).</summary>
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}
