namespace Switchback.Engine;

public sealed partial class PhysicsWorld
{
    void FindContacts()
    {
    }

    void ForgetContacts(Collider c)
    {
        _ = c;
    }
}
