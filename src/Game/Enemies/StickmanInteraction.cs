using Veyra;

/// <summary>A stickman's hit receiver: the first hit stuns it into its voxel body, any later hit breaks it.</summary>
public class StickmanInteraction : Behaviour, IInteractable
{
    public Stickman? _stickman;
    public Transform? ShootArea;
    public bool isSecond;

    public StickmanInteraction Initialize(Stickman stickman)
    {
        _stickman = stickman;
        return this;
    }

    public void Interact()
    {
        if (!isSecond)
        {
            GameAudio.Play(GameSounds.Hit, 0.8f);
            FirstTakeHit();
            isSecond = true;
        }
        else
        {
            SecondTakeHit();
        }
    }

    public void FirstTakeHit() => _stickman?.OnFirstTakeHit(Transform.Position);

    public void SecondTakeHit() => _stickman?.OnSecondTakeHit();
}
