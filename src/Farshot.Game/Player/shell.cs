#pragma warning disable CS8981 // the game's design names this component in lower case
namespace Farshot.Game.Player;

/// <summary>A spent case: rings once each time it strikes something, unless it is still ringing.</summary>
public sealed class shell : Behaviour
{
    public AudioSource? myAudioSource;
    public AudioClip[] shellsounds = [];

    /// <summary>Called by the physics runtime on contact; the contact details do not matter to a ring.</summary>
    public void OnCollisionEnter()
    {
        if (myAudioSource is null || !myAudioSource || myAudioSource.isPlaying || shellsounds.Length == 0) return;
        myAudioSource.clip = shellsounds[Random.Range(0, shellsounds.Length)];
        myAudioSource.Play();
    }
}
