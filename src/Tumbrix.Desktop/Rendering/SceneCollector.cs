/*
 * Copies the scene's state into plain structs, so that drawing can work from the frame without
 * going back to cameras, lights or renderers. Collect fills the environment first, then views,
 * light and items, taking the objects from RenderRegistry.Current. It appends to the frame and
 * never resets it, so RenderFrame.Clear has to run between two collections. The camera array is
 * scratch space kept between calls, which makes an instance unfit for overlapping calls.
 */
namespace Tumbrix.Desktop.Rendering;

/// <summary>
/// Gathers what the engine's scene shows into a <see cref="RenderFrame"/>: the switched-on
/// cameras in depth order, every switched-on mesh renderer, the first light and the scene's look.
/// Walks the registry's lists, allocates nothing once its arrays have grown.
/// </summary>
internal sealed class SceneCollector
{
    /// <summary>
    /// Scratch for sorting; slots hold cameras only while CollectCameras runs.
    /// </summary>
    private Camera[] _cameras = new Camera[4];

    public void Collect(RenderFrame frame)
    {
        frame.Environment = new EnvironmentItem
        {
            AmbientSky = RenderSettings.ambientLight,
            AmbientGround = RenderSettings.ambientGroundColor,
            Fog = RenderSettings.fog,
            FogColor = RenderSettings.fogColor,
            FogStart = RenderSettings.fogStartDistance,
            FogEnd = RenderSettings.fogEndDistance,
            SkyTop = RenderSettings.skyTopColor,
            SkyHorizon = RenderSettings.skyHorizonColor,
            SkyBottom = RenderSettings.skyBottomColor,
        };
        // The environment is already set here, so without a registry the frame still carries the
        // scene's look, with nothing added to draw.
        if (RenderRegistry.Current is not { } reg) return;

        CollectCameras(frame, reg);

        for (int i = 0; i < reg.Lights.Count; i++)
        {
            Light light = reg.Lights[i];
            if (!light.isActiveAndEnabled) continue;
            frame.HasLight = true;
            frame.Light = new LightItem
            {
                Direction = light.transform.forward,
                Color = light.color,
                Intensity = light.intensity,
                Shadows = light.shadows != LightShadows.None,
                SoftShadows = light.shadows == LightShadows.Soft,
                ShadowStrength = light.shadowStrength,
            };
            // A frame holds one light, so the first enabled one in registry order wins and later
            // ones are ignored.
            break;
        }

        for (int i = 0; i < reg.Renderers.Count; i++)
        {
            MeshRenderer r = reg.Renderers[i];
            if (!r.isActiveAndEnabled) continue;
            Mesh? mesh = r.sharedMesh;
            // Skipping before AddItem keeps items without a mesh out of the count.
            if (mesh is null) continue;
            // The ref points into the frame's array, which the next AddItem may replace by
            // growing, so it must be filled before then.
            ref DrawItem item = ref frame.AddItem();
            item.Mesh = mesh;
            item.World = r.transform.localToWorldMatrix;
            item.Color = r.color;
            item.Emission = r.emission;
            item.CastShadows = r.castShadows;
            item.ReceiveShadows = r.receiveShadows;
            item.Transparent = r.isTransparent;
            item.Wave = r.wave;
            item.ShowWhenHidden = r.showWhenHidden;
        }
    }

    private void CollectCameras(RenderFrame frame, RenderRegistry reg)
    {
        int n = 0;
        Camera? main = Camera.main;
        for (int i = 0; i < reg.Cameras.Count; i++)
        {
            Camera c = reg.Cameras[i];
            if (!c.isActiveAndEnabled) continue;
            // Doubles when full: the fifth enabled camera grows 4 slots to 8.
            if (n == _cameras.Length) Array.Resize(ref _cameras, n * 2);
            _cameras[n++] = c;
        }
        // Insertion sort: stable, so cameras of equal depth keep the order they were switched on.
        for (int i = 1; i < n; i++)
        {
            Camera c = _cameras[i];
            int j = i - 1;
            // The strict comparison keeps ties in place: depths 1, 0, 1 become 0, 1, 1 with the
            // two 1s in their former order.
            while (j >= 0 && _cameras[j].depth > c.depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
        for (int i = 0; i < n; i++)
        {
            Camera c = _cameras[i];
            Transform t = c.transform;
            ref ViewItem v = ref frame.AddView();
            v.Position = t.position;
            v.Rotation = t.rotation;
            v.FieldOfView = c.fieldOfView;
            v.Near = c.nearClipPlane;
            v.Far = c.farClipPlane;
            v.Orthographic = c.orthographic;
            v.OrthographicSize = c.orthographicSize;
            v.Sky = c.clearFlags == CameraClearFlags.Skybox;
            // The first camera always clears: there is nothing under it worth keeping.
            v.Clear = i == 0 || c.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
            v.Background = c.backgroundColor;
            v.Main = c == main;
            // A first camera set to Depth or Nothing names no backdrop of its own, so it gets the
            // sky; a later one with those flags draws over the earlier picture.
            if (i == 0 && c.clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing) v.Sky = true;
        }
        // Drops the references so the kept array does not hold destroyed cameras in memory.
        Array.Clear(_cameras, 0, n);
    }
}
