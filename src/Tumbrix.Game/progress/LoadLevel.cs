/*
 * Start labels the button and wires its click from _lv, so _lv must be set before Start runs; a
 * press saves the hole's index in UserData first, then has SOLevelManager load that index.
 */
using Vantri;

// A hole button: it jumps to the hole it stands for, and only to holes already reached.
[RequiresComponent(typeof(Button))]
public class LoadLevel : Behaviour
{
    [NotAuthored] public int _lv;

    protected override void Start()
    {
        Text? label = FirstTextBelow(transform);
        if (label != null)
            label.text = "Hole " + _lv.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Button? button = GetComponent<Button>();
        if (button == null)
        {
            Debug.LogError($"Hole button '{name}' has no Button; it cannot be pressed.");
            return;
        }
        button.onClick.AddListener(OnClickLoadLevel);
        if (_lv >= UserData.Instance.maxLevelPlayed)
            button.interactable = false;
    }

    public void OnClickLoadLevel()
    {
        UserData record = UserData.Instance;
        // _lv counts from 1, the stored index from 0: button 7 stores 6.
        record.currentSceneIndex = _lv - 1;
        record.Save();
        SOLevelManager? catalogue = SOLevelManager.Instance;
        if (catalogue != null)
            catalogue.LoadSceneIndex(record.currentSceneIndex);
    }

    /// <summary>
    /// Searches depth first in child order: a child's own Text comes before those nested in it,
    /// node itself is not checked, and null means none was found.
    /// </summary>
    static Text? FirstTextBelow(Transform node)
    {
        for (int i = 0; i < node.childCount; i++)
        {
            Transform child = node.GetChild(i);
            Text? own = child.GetComponent<Text>();
            if (own != null)
                return own;
            Text? deeper = FirstTextBelow(child);
            if (deeper != null)
                return deeper;
        }
        return null;
    }
}
