using Tumbrix;

/// <summary>
/// An egg: it breaks on its first contact with anything on the default layer (straw, nests and other
/// soft things sit on a layer of their own). A broken egg that has stopped loses the level.
/// </summary>
public class EggBall : Ball
{
    [NotAuthored] public bool canFx = true;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.layer != 0) return;

        int n = transform.childCount;
        if (n > 0) transform.GetChild(n - 1).gameObject.SetActive(false);
        if (n > 0) transform.GetChild(0).gameObject.SetActive(false);
        if (n > 1) transform.GetChild(1).gameObject.SetActive(true);
        if (rigBody != null) rigBody.isKinematic = true;

        if (canFx)
        {
            canFx = false;
            GameObject? smashed = Resources.Load<GameObject>("SmashedEgg");
            if (smashed is not null) Instantiate(smashed, transform.position, Quaternion.identity);
            else Debug.LogError($"Egg '{name}': template 'SmashedEgg' is missing; the break shows no splash");
        }

        if (rigBody != null && rigBody.velocity.magnitude == 0f && GameObject.Find("vfx") is null)
            CoreGame.Instance?.LoseGame();
    }
}
