using Tumbrix;

/// <summary>Plays its object's particle effect when a scene action asks.</summary>
public class ManageParticle : Behaviour
{
    public void ActiveParticle() => GetComponent<ParticleSystem>()?.Play();
}
