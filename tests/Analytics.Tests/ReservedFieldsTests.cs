using System.Reflection;
using Tallowin.Analytics;
using Xunit;

namespace Tallowin.Analytics.Tests;

public sealed class ReservedFieldsTests
{
    // Guards the plain list against a reserved constant that was added to the class but not to the list.
    [Fact]
    public void TheListHoldsEveryConstantInDeclarationOrder()
    {
        var constants = typeof(AnalyticsReservedFields).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .Select(f => (string)f.GetRawConstantValue()!);
        Assert.Equal(constants, AnalyticsReservedFields.Keys);
    }
}
