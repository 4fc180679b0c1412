namespace Engine;

/// <summary>Kind of an asset stored in a bundle; the byte value is part of the bundle format.</summary>
public enum AssetType : byte
{
    Text = 1,
    Texture = 2,
    Sprite = 3,
    Material = 4,
    Shader = 5,
    Mesh = 6,
    Prefab = 7,
    Data = 8,

    /// <summary>A sound as its file holds it (WAV or Ogg Vorbis), decoded when loaded.</summary>
    AudioClip = 9,
}
