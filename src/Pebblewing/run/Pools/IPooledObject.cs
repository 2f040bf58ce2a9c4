namespace Pebblewing.Run;

/// <summary>A pooled copy's behaviour that wants to hear each time the copy leaves the pool.</summary>
public interface IPooledObject
{
    void OnObjectSpawn();
}
