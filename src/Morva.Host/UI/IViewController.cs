namespace Morva.Host.UI;

/// <summary>A screen's or list item's controller, disposed when its screen closes.</summary>
public interface IViewController
{
    void Dispose();
}

/// <summary>Pool hooks; declared for screens, called by nothing in the host.</summary>
public interface IPoolController
{
    void Spawn();
    void Despawn();
}
