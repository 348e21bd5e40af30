namespace Switchback.Engine;

/// <summary>Draws a frame from the runtime's render data. Headless runs use <see cref="NullRenderBackend"/>.</summary>
public interface IRenderBackend
{
    /// <summary>Called at step 8 of every frame, on the runtime's thread.</summary>
    void Render(Runtime runtime);
}

/// <summary>Draws nothing.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public static readonly NullRenderBackend Instance = new();

    public void Render(Runtime runtime)
    {
    }
}
