namespace Tumbrix.Engine;

internal sealed partial class PhysicsSystem
{
    private void Step2D(float dt) { }
    private void DisposeWorld2D() { }
}
