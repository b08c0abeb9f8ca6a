namespace Tumbrix.Desktop.Rendering;

/// <summary>Draws the screen-space UI over the 3D view, in physical pixels.</summary>
internal sealed class UiRenderer
{
    public void Draw(UiPainter painter, int width, int height)
    {
    }
}
