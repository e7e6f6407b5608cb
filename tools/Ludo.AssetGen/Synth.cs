namespace Ludo.AssetGen;

public enum Wave { Sine, Triangle, Square, Pulse, Saw }

/// <summary>
/// A mono mixing buffer. Notes are added at times in seconds; with <c>wrap</c> a note running past the end
/// continues from the start, which makes the buffer one period of a seamless loop.
/// </summary>
public sealed class Synth(double seconds, bool wrap = false)
{
    private readonly double[] _buf = new double[(int)Math.Round(seconds * AudioGen.Rate)];

    public int Length => _buf.Length;

    private void Mix(int index, double v)
    {
        if (wrap) _buf[((index % _buf.Length) + _buf.Length) % _buf.Length] += v;
        else if (index >= 0 && index < _buf.Length) _buf[index] += v;
    }

    /// <summary>
    /// An oscillator note: attack to <paramref name="amp"/> in <paramref name="attack"/> s, exponential decay with
    /// time constant <paramref name="decay"/>, a 4 ms release at its end; optional glide, low-pass and vibrato.
    /// </summary>
    public void Tone(double start, double length, double freq, double amp, Wave wave, double attack, double decay,
        double? glideTo = null, double lowPass = 0, double vibrato = 0)
    {
        var i0 = (int)Math.Round(start * AudioGen.Rate);
        var n = (int)Math.Round(length * AudioGen.Rate);
        var phase = 0.0;
        var lp = 0.0;
        for (var k = 0; k < n; k++)
        {
            var t = (double)k / AudioGen.Rate;
            var f = glideTo is { } g ? freq * Math.Pow(g / freq, (double)k / n) : freq;
            if (vibrato > 0) f *= 1 + 0.012 * Math.Sin(2 * Math.PI * vibrato * t);
            phase += f / AudioGen.Rate;
            phase -= Math.Floor(phase);
            var v = Osc(wave, phase, f);
            if (lowPass > 0) v = lp += (v - lp) * (1 - lowPass);
            Mix(i0 + k, v * amp * Envelope(t, length, attack, decay));
        }
    }

    /// <summary>A struck bell: a sine with two inharmonic partials that die away faster.</summary>
    public void Bell(double start, double length, double freq, double amp)
    {
        Tone(start, length, freq, amp, Wave.Sine, 0.002, length * 0.35);
        Tone(start, length * 0.6, freq * 2.76, amp * 0.35, Wave.Sine, 0.001, length * 0.12);
        Tone(start, length * 0.4, freq * 5.4, amp * 0.15, Wave.Sine, 0.001, length * 0.06);
    }

    /// <summary>Seeded white noise through a one-pole low-pass and/or high-pass (coefficients 0 to 1, higher is stronger).</summary>
    public void Noise(double start, double length, double amp, double attack, double decay, double lowPass = 0, double highPass = 0, ulong seed = 7)
    {
        var rng = new Rng(seed * 2654435761UL + 99);
        var i0 = (int)Math.Round(start * AudioGen.Rate);
        var n = (int)Math.Round(length * AudioGen.Rate);
        double lp = 0, hpIn = 0, hpOut = 0;
        for (var k = 0; k < n; k++)
        {
            var v = rng.Signed();
            if (lowPass > 0) v = lp += (v - lp) * (1 - lowPass);
            if (highPass > 0)
            {
                var o = highPass * (hpOut + v - hpIn);
                hpIn = v;
                v = hpOut = o;
            }
            var t = (double)k / AudioGen.Rate;
            Mix(i0 + k, v * amp * Envelope(t, length, attack, decay));
        }
    }

    private static double Envelope(double t, double length, double attack, double decay)
    {
        var a = attack > 0 ? Math.Min(1, t / attack) : 1;
        var release = Math.Clamp((length - t) / 0.004, 0, 1);
        return a * Math.Exp(-t / decay) * release;
    }

    // Square, pulse and saw are summed from their first harmonics below 10 kHz, so they do not alias.
    private static double Osc(Wave w, double phase, double f)
    {
        var x = 2 * Math.PI * phase;
        switch (w)
        {
            case Wave.Sine: return Math.Sin(x);
            case Wave.Triangle: return 1 - 4 * Math.Abs(phase - 0.5);
            default:
                var sum = 0.0;
                for (var h = 1; h * f < 10000 && h <= 24; h++)
                {
                    sum += w switch
                    {
                        Wave.Square => h % 2 == 1 ? Math.Sin(h * x) / h : 0,
                        Wave.Pulse => Math.Sin(h * Math.PI * 0.25) * Math.Cos(h * x) / h, // 25 % duty
                        _ => Math.Sin(h * x) / h,
                    };
                }
                return sum * (w == Wave.Saw ? 0.6 : 0.9);
        }
    }

    /// <summary>
    /// The finished samples scaled to <paramref name="peak"/> of full scale. Effects get a 1 ms fade-in and 5 ms
    /// fade-out so they start and end on silence; a loop keeps its ends as they are.
    /// </summary>
    public short[] Finish(double peak, bool fadeEnds = true)
    {
        var max = _buf.Max(Math.Abs);
        var gain = max > 0 ? peak / max : 0;
        var outp = new short[_buf.Length];
        var fadeIn = AudioGen.Rate / 1000.0;
        var fadeOut = AudioGen.Rate * 0.005;
        for (var i = 0; i < _buf.Length; i++)
        {
            var v = _buf[i] * gain;
            if (fadeEnds) v *= Math.Min(1, i / fadeIn) * Math.Min(1, (_buf.Length - 1 - i) / fadeOut);
            outp[i] = (short)Math.Round(Math.Clamp(v, -1, 1) * 32767);
        }
        return outp;
    }
}
