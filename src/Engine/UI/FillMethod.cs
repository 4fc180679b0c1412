namespace Engine.UI;

public enum FillMethod
{
    None,

    /// <summary>Shows the left part of the image, <see cref="Image.FillAmount"/> of its width.</summary>
    Horizontal,
}
