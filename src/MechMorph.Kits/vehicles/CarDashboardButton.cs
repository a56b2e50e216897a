namespace MechMorph.Kits.Vehicles;

/// <summary>A button of the car's dashboard (actions 0 to 12 of <see cref="CarAction"/>).</summary>
public sealed class CarDashboardButton : DashboardButton<CarAction>
{
    public CarController? Car;

    protected override IVehicleDashboard<CarAction>? Vehicle => Car;
}
