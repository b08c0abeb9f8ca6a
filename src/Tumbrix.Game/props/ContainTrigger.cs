using Tumbrix;

/// <summary>A pitch: its footballers chase while the ball is on it and stop for good when it leaves.</summary>
public class ContainTrigger : Behaviour
{
    public GameObject[] NPC = [];

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.tag.Contains("ball", StringComparison.Ordinal)) return;
        foreach (GameObject npc in NPC)
            if (npc != null) npc.GetComponent<ManageNPCFootball>()?.ActiveNPC();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.gameObject.tag.Contains("ball", StringComparison.Ordinal)) return;
        foreach (GameObject npc in NPC)
            if (npc != null) npc.GetComponent<ManageNPCFootball>()?.StopNPC();
    }
}
