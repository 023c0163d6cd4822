namespace RailOps.Game;

/// <summary>Stand-in for the livery of idle trains and of drivable trains that are not the level's own:
/// the one entry point the liveries fill; the template's look stays.</summary>
public partial class FreeTrain
{
    /// <summary>Stand-in: the livery stays the template's.</summary>
    public void set_texture() { }
}
