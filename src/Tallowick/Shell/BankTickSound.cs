using Tallowick.Platform;

namespace Tallowick.Shell;

/// <summary>Sits on each bank tick copy and marks it free again once its sound has ended.</summary>
public class BankTickSound : Component
{
    /// <summary>Sounding: the copy is not free to play another tick.</summary>
    public bool startChecking = false;
    private AudioSource? _source;

    protected override void Awake() => _source = GetComponent<AudioSource>();

    protected override void Update()
    {
        if (startChecking && (_source is null || !_source.IsPlaying)) startChecking = false;
    }
}
