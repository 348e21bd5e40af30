using Switchback.Engine;

namespace Switchback.Game;

public partial class StartupSequence
{
    /// <summary>
    /// A start-up component: sits on the manager's object and is initialised in its turn. It must
    /// call the callback exactly once when its work is done; until it does, the sequence waits.
    /// </summary>
    public class StartupComponent : Behaviour
    {
        public virtual void Initialize(StartupDone callback)
        {
        }
    }
}
