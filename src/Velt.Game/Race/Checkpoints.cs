using R3;
using Velt.Engine;

namespace GameAssets.Scripts;

/// <summary>
/// A trigger zone across the track: the player's runner passing through makes it the latest
/// checkpoint. AI runners never do.
/// </summary>
public sealed class Checkpoint : Component, ITriggerContact
{
    /// <summary>How far to either side of the road's middle a spawn position may fall.</summary>
    public const float SpawnHalfWidth = 2.9f;

    [Authored, Required] private Transform spawnPoint = null!;
    /// <summary>Runs the first time the player's runner passes this checkpoint during a race (not again after a respawn at it).</summary>
    [Authored] private CallbackList onPlayerPassed = new();
    private bool passed;

    public Transform SpawnPoint => spawnPoint;

    public void OnTriggerBegin(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        CheckpointHandler.Instance.SaveLatestCheckpoint(this);
        if (passed || EventManager.IsInstanceNull || !EventManager.Instance.GameManager.IsGameStarted) return;
        passed = true;
        onPlayerPassed.Invoke();
    }

    /// <summary>
    /// Moves the spawn point to a random place on its parent's X axis and answers its world position;
    /// the spawn point stays there.
    /// </summary>
    public System.Numerics.Vector3 GetRandomPosition()
    {
        float x = Runtime.Random.Range(-SpawnHalfWidth, SpawnHalfWidth);
        spawnPoint.LocalPosition = new System.Numerics.Vector3(x, 0, 0);
        return spawnPoint.Position;
    }
}

/// <summary>
/// Remembers which checkpoint of the loaded level the player passed last. The list is gathered
/// anew on every level-loaded event, in the order the scene search returns the checkpoints.
/// </summary>
public sealed class CheckpointHandler : Singleton<CheckpointHandler>
{
    public Checkpoint[] Checkpoints = [];
    private int currentIndex;

    /// <summary>Index of the latest checkpoint in <see cref="Checkpoints"/>; -1 after saving one not in it.</summary>
    public int CurrentIndex => currentIndex;

    protected override void OnEnabled() =>
        EventManager.Instance.OnLevelLoaded.AsObservable().TakeUntilDisable(this).Subscribe(this, static (u, h) => h.OnLevelLoaded(u));

    public void OnLevelLoaded(Unit _) => Checkpoints = [.. Runtime.FindComponents<Checkpoint>()];

    /// <summary>Makes the given checkpoint the latest, even one passed before; -1 when it is not listed.</summary>
    public void SaveLatestCheckpoint(Checkpoint checkpoint) => currentIndex = Array.IndexOf(Checkpoints, checkpoint);

    /// <summary>
    /// The latest checkpoint, or null when there is none to answer: nothing listed, a checkpoint saved
    /// that is not listed, or an index kept from a level with more checkpoints.
    /// </summary>
    public Checkpoint? GetLatestCheckpoint() =>
        currentIndex >= 0 && currentIndex < Checkpoints.Length ? Checkpoints[currentIndex] : null;
}
