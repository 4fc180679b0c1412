/*
 * Records rendering work as RenderCommand objects without carrying any of it out. Each recording
 * method appends to one list, so commands keep the order of the calls, and whoever executes the
 * buffer reads them through Commands. Clear empties the list for reuse, which CommandBufferPool
 * does on release.
 */
using System.Numerics;

namespace Engine;

/// <summary>A list of rendering commands, recorded by a pass and run when the context executes it.</summary>
public sealed class CommandBuffer
{
    private readonly List<RenderCommand> commands = [];

    public string Name { get; set; } = "";

    /// <summary>
    /// A live view of the list, not a copy: a later Clear empties it for anyone still holding it.
    /// </summary>
    public IReadOnlyList<RenderCommand> Commands => commands;

    /// <summary>
    /// Gives the number of recorded commands, so three blits yield 3 and 0 means there is nothing
    /// to run.
    /// </summary>
    public int SizeInBytes => commands.Count;

    public void Clear() => commands.Clear();

    /// <summary>
    /// The null material and pass -1 mark a blit without a material.
    /// </summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination) => commands.Add(new RenderCommand.Blit(source, destination, null, -1));

    /// <summary>Draws the source into the destination with one pass of the material; the source is its "_MainTex".</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material material, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(material);
        // Checked while recording, so a bad index fails at the call that made it rather than when
        // the buffer runs. With two passes, 0 and 1 are accepted.
        if (pass < 0 || pass >= material.PassCount)
        {
            throw new ArgumentOutOfRangeException(nameof(pass), $"material \"{material.Name}\" has no pass {pass}");
        }
        commands.Add(new RenderCommand.Blit(source, destination, material, pass));
    }

    /// <summary>
    /// Turns the name into its id first, so both overloads record the same command.
    /// </summary>
    public void SetGlobalTexture(string name, RenderTargetIdentifier texture) => SetGlobalTexture(Shader.PropertyToID(name), texture);

    public void SetGlobalTexture(int nameId, RenderTargetIdentifier texture) => commands.Add(new RenderCommand.SetGlobalTexture(nameId, texture));

    public void GetTemporaryRT(int nameId, RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Point) =>
        commands.Add(new RenderCommand.GetTemporaryRT(nameId, descriptor, filter));

    public void GetTemporaryRT(int nameId, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point) =>
        GetTemporaryRT(nameId, new RenderTextureDescriptor(width, height, depthBuffer), filter);

    public void ReleaseTemporaryRT(int nameId) => commands.Add(new RenderCommand.ReleaseTemporaryRT(nameId));

    public void SetRenderTarget(RenderTargetIdentifier target) => commands.Add(new RenderCommand.SetRenderTarget(target));

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Vector4 backgroundColor) =>
        commands.Add(new RenderCommand.ClearRenderTarget(clearDepth, clearColor, backgroundColor));

    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int pass = 0) => commands.Add(new RenderCommand.DrawMesh(mesh, matrix, material, pass));

    public void BeginSample(string name) => commands.Add(new RenderCommand.BeginSample(name));

    public void EndSample(string name) => commands.Add(new RenderCommand.EndSample(name));
}
