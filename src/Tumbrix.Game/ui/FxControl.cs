using Tumbrix;

/// <summary>A grade word that pops up over the aim meter and removes itself after a moment.</summary>
public class FxControl : Behaviour
{
    public const float Lifetime = 1.5f;

    protected override void Start() => Destroy(gameObject, Lifetime);

    /// <summary>Adds a blank and <paramref name="mess"/> after the word on the first child's label.</summary>
    public void ShowMess(string mess)
    {
        Text? label = transform.childCount > 0 ? transform.GetChild(0).GetComponent<Text>() : null;
        if (label is null) return;
        label.text = label.text + " " + mess;
    }
}
