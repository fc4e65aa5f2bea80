// The plain vector and quaternion records: exact conversion and their culture-dependent text form.
using System.Globalization;
using System.Numerics;
using Template.Scripts.Utils;

namespace Game.Tests.Persistence;

public class SerializableRecordTests
{
    /// <summary>
    /// The German case keeps ", " between components although the decimal sign is also a comma, so
    /// 1.5 reads "1,5". The largest float appears with seven significant digits, 3.402823E+38, not
    /// in the longer round-trip form.
    /// </summary>
    [Theory]
    [InlineData("en-US", "[1.5, 0, -2]", "[0.1, 1E-07, 3.402823E+38, -1]")]
    [InlineData("de-DE", "[1,5, 0, -2]", "[0,1, 1E-07, 3,402823E+38, -1]")]
    public void Text_form_follows_the_current_culture(string culture, string vector, string quaternion)
    {
        // The culture belongs to the running thread, so it is put back in the finally block to
        // keep later tests unaffected.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal(vector, new SerializableVector3(1.5f, 0f, -2f).ToString());
            Assert.Equal(quaternion, new SerializableQuaternion(0.1f, 1e-7f, float.MaxValue, -1f).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Conversions_copy_components_bit_for_bit_without_normalising()
    {
        // The length is far from 1 and W is the smallest positive float, so normalising would
        // change the components. Comparing bits also catches differences that a tolerance would
        // hide.
        var q = new Quaternion(0.1f, -0.2f, 3f, float.Epsilon);
        SerializableQuaternion s = q;
        Quaternion back = s;
        Assert.Equal(
            (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W)),
            (BitConverter.SingleToInt32Bits(back.X), BitConverter.SingleToInt32Bits(back.Y), BitConverter.SingleToInt32Bits(back.Z), BitConverter.SingleToInt32Bits(back.W)));

        Vector3 v = new SerializableVector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), v);
    }
}
