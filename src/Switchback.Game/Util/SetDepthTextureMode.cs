using Switchback.Engine;

namespace Switchback.Game;

/// <summary>Asks every camera about to draw this object to keep the given depth texture.</summary>
public class SetDepthTextureMode : Behaviour
{
    public DepthTextureMode mode = DepthTextureMode.Depth;

    protected override void OnBeforeRender(Camera camera)
    {
        if (Enabled && camera is not null)
        {
            camera.DepthTextureMode = mode;
        }
    }
}
