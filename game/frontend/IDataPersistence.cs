namespace RailOps.Game;

/// <summary>A component that takes part in saving a free-play game.</summary>
public interface IDataPersistence
{
    /// <summary>Restores the component from the record (offered to inactive components too).</summary>
    void LoadData(ref GameData data);
    /// <summary>Writes the component's state into the record (only active components are asked).</summary>
    void SaveData(ref GameData data);
}
