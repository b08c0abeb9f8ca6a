using Tumbrix;

/// <summary>A prop that spins about its own vertical axis.</summary>
public class ManageCasinoHolder : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 90f;

    protected override void Update()
    {
        Quaternion q = transform.rotation;
        transform.Rotate(new Vector3(q.x, q.y + Time.deltaTime * speed, q.z), Space.Self);
    }
}
