namespace MechMorph.Kits.Vehicles;

/// <summary>A button of the tank's dashboard (actions 0 to 5 of <see cref="TankAction"/>).</summary>
public sealed class TankDashboardButton : DashboardButton<TankAction>
{
    public TankController? Tank;

    protected override IVehicleDashboard<TankAction>? Vehicle => Tank;
}
