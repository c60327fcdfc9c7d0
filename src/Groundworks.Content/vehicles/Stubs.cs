/*
 * Routes the crane truck and lowbed builders to Trucks.Tipper, passing the id and Trucks.Dump.
 */
namespace Groundworks.Content;

internal static class CraneTruck { public static VehicleBlueprint Build(int id) => Trucks.Tipper(id, Trucks.Dump); }
internal static class Lowbeds { public static readonly int Short = 0, Long = 1; public static VehicleBlueprint Build(int id, int l) => Trucks.Tipper(id, Trucks.Dump); }
