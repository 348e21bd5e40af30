using Switchback.Engine;

namespace Switchback.Game;

/// <summary>Example: logs the name of whatever the pointer clicks on, through the main camera.</summary>
public class ClickLogger : Behaviour
{
    protected override void OnFrame()
    {
        if (!Input.PointerDown)
        {
            return;
        }

        var camera = Camera.Main;
        if (camera is null)
        {
            return;
        }

        var ray = camera.ScreenPointToRay(Input.PointerPosition);
        if (Runtime.Physics.Raycast(ray.Origin, ray.Direction, float.PositiveInfinity, out var hit))
        {
            Log.Message(hit.SceneObject.Name, this);
        }
    }
}
