/// <summary>Something a projectile or a blast can hit.</summary>
public interface IInteractable
{
    void Interact();
}
