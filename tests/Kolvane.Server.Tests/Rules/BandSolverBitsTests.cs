/*
 * Runs BandSolver's gather and scatter on random input with a fixed seed, against each other and,
 * where the processor has BMI2, against its instructions.
 */
using System.Runtime.Intrinsics.X86;
using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Tests.Rules;

/// <summary>The solver gathers and scatters segment bits with bit instructions where there are some; the portable loops must agree.</summary>
public class BandSolverBitsTests
{
    [Fact]
    public void Portable_gather_and_scatter_match_the_bit_instructions_and_each_other()
    {
        // Bits 0, 3, 6 and so on up to 24, nine in all. Scattering binary 11 sets bits 0 and 3,
        // giving 9; gathering drops the bits between, hence the mask in the second check.
        const uint starts = 0x1249249;
        var rng = new Random(5);
        for (int i = 0; i < 20000; i++)
        {
            uint band = (uint)rng.Next() & ((1u << 27) - 1);
            uint nine = (uint)rng.Next(512);
            Assert.Equal(nine, BandSolver.GatherSegmentStarts(BandSolver.ScatterSegmentStarts(nine)));
            Assert.Equal(band & starts, BandSolver.ScatterSegmentStarts(BandSolver.GatherSegmentStarts(band)));
            if (Bmi2.IsSupported)
            {
                Assert.Equal(Bmi2.ParallelBitExtract(band, starts), BandSolver.GatherSegmentStarts(band));
                Assert.Equal(Bmi2.ParallelBitDeposit(nine, starts), BandSolver.ScatterSegmentStarts(nine));
            }
        }
    }
}
