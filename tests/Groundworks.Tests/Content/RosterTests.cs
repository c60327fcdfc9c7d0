/*
 * Holds the roster table to the machine templates that VehicleAssembler builds, one case per id,
 * and checks the table itself for its size, distinct names and lookups outside its range.
 */
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Content;

/// <summary>The roster's rows agree with the machines their builders make.</summary>
public class RosterTests
{
    public static IEnumerable<object[]> Ids => Enumerable.Range(0, Roster.Count).Select(id => new object[] { id });

    [Theory]
    [MemberData(nameof(Ids))]
    public void Each_row_describes_the_machine_its_builder_makes(int id)
    {
        var row = Roster.Of(id);
        Assert.Equal(id, row.Id);
        var template = VehicleAssembler.BuildTemplate(id);
        Assert.Equal(row.ModelName, template.Name);
        var m = template.GetComponent<MachineController>()!;
        Assert.Equal(id, m.vehicleID);
        Assert.Equal(row.Type, m.type);
        Assert.Equal(row.Articulated, m.articulated);
        Assert.Equal(row.Tracked, m.tracked);
        // The keys of both poses are joined, so a pose may set only parameters that its own row
        // lists; a row whose poses are empty passes.
        Assert.All(row.TravelPose.Keys.Concat(row.WorkPose.Keys), p => Assert.Contains(p, row.Parameters));
    }

    [Fact]
    public void The_rows_stand_in_id_order_with_names_of_their_own()
    {
        Assert.Equal(Roster.Count, Roster.Machines.Count);
        Assert.Equal(Roster.Count, Roster.Machines.Select(m => m.Name).Distinct().Count());
        Assert.Equal(Roster.Count, Roster.Machines.Select(m => m.ModelName).Distinct().Count());
        // One id below the first and one past the last: at both ends Find must give null instead
        // of throwing.
        Assert.Null(Roster.Find(-1));
        Assert.Null(Roster.Find(Roster.Count));
        Assert.False(Roster.Is(-1, MachineKind.Truck));
    }
}
