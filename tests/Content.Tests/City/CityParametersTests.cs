/*
 * Checks that the generator refuses bad parameters with an exception naming the field, and that
 * the shipped parameters pass validation.
 */
using Content.City;

namespace Content.Tests.City;

public class CityParametersTests
{
    /// <summary>
    /// Each case changes one field of the shipped city, which must itself be valid for the blame to
    /// fall on that field. BlockSizeMin is refused at both 18 and 120.
    /// </summary>
    public static TheoryData<string, CityParameters> Invalid() => new()
    {
        { nameof(CityParameters.Columns), CityParameters.SmallCity with { Columns = 0 } },
        { nameof(CityParameters.Rows), CityParameters.SmallCity with { Rows = -2 } },
        { nameof(CityParameters.BlockSizeMin), CityParameters.SmallCity with { BlockSizeMin = 18f } },
        { nameof(CityParameters.BlockSizeMin), CityParameters.SmallCity with { BlockSizeMin = 120f } },
        { nameof(CityParameters.AvenueColumns), CityParameters.SmallCity with { AvenueColumns = [0, 9] } },
        { nameof(CityParameters.AvenueRows), CityParameters.SmallCity with { AvenueRows = [-1, 4] } },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public void Bad_parameters_are_refused_naming_the_field(string field, CityParameters parameters)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type would fail.
        var e = Assert.Throws<ArgumentException>(() => CityLayoutGenerator.Generate(parameters, 1));
        Assert.Equal(field, e.ParamName);
    }

    [Fact]
    public void The_shipped_city_is_valid() => CityParameters.SmallCity.Validate();
}
