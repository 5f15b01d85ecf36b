/*
 * Turns a sound-effect recipe into finished stereo samples, keeping no state between calls. Render
 * settles the length, expands each layer into timed repeats through Instances, has RenderLayer
 * make each one in mono, and mixes them with pan and level into two buffers. RenderLayer takes its
 * source from Oscillate, as one tone or as many short grains, then applies the filters and last
 * the envelope. Echo, loop fade and peak scaling then work on the whole mix in that order, since
 * the scaling has to measure the final signal. Random values come from generators seeded by the
 * recipe, so the same recipe renders the same way again.
 */
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Renders an <see cref="EffectRecipe"/> into a stereo clip at the mixer's rate.</summary>
public static class EffectSynth
{
    const int Rate = Mixer.SampleRate;

    public static PcmClip Render(string name, EffectRecipe recipe)
    {
        // A length of zero or less asks for a computed one: the end of the latest layer, four echo
        // delays for the tail, and 10 ms spare. A positive length is kept, and sound that runs
        // past it is cut.
        double end = recipe.Length;
        if (end <= 0)
        {
            foreach (var l in recipe.Layers) end = Math.Max(end, LayerEnd(l));
            if (recipe.Echo is { } e) end += e.Delay * 4;
            end += 0.01;
        }
        int frames = Math.Max(1, (int)Math.Ceiling(end * Rate));
        var left = new float[frames];
        var right = new float[frames];
        foreach (var layer in recipe.Layers)
            foreach (var (at, semis, level, seed) in Instances(layer))
            {
                var mono = RenderLayer(layer, semis, seed);
                double pan = Math.Clamp(layer.Pan, -1, 1);
                // Equal-power panning, scaled so that the centre is unity: pan 0 gives cos(45°) *
                // √2 = 1 on both sides, while pan -1 gives 1.41 on the left and 0 on the right.
                float gl = (float)(Math.Cos((pan + 1) * Math.PI / 4) * Math.Sqrt(2) * layer.Amp * level);
                float gr = (float)(Math.Sin((pan + 1) * Math.PI / 4) * Math.Sqrt(2) * layer.Amp * level);
                int start = (int)Math.Round(at * Rate);
                for (int i = 0; i < mono.Length; i++)
                {
                    int j = start + i;
                    // Samples past the end are dropped, and a layer with a negative start time
                    // loses its head instead of indexing below zero.
                    if (j >= frames) break;
                    if (j < 0) continue;
                    left[j] += mono[i] * gl;
                    right[j] += mono[i] * gr;
                }
            }
        if (recipe.Echo is { } echo) Echo(left, right, echo);
        if (recipe.Loop)
        {
            // a loop must start and end in silence: soften the last few milliseconds
            int fade = Math.Min(frames, Rate / 500);
            // The ramp runs backwards from the last frame, which gets gain 0. The start needs no
            // such ramp because the layer envelope already rises from 0.
            for (int i = 0; i < fade; i++)
            {
                float g = i / (float)fade;
                left[frames - 1 - i] *= g;
                right[frames - 1 - i] *= g;
            }
        }
        float peak = 0;
        for (int i = 0; i < frames; i++) peak = Math.Max(peak, Math.Max(Math.Abs(left[i]), Math.Abs(right[i])));
        // The loudest sample is brought to the recipe's peak, at most 0.98, so layer amplitudes
        // matter only relative to one another. A mix peaking at 2.0 with a wanted peak of 0.5 is
        // scaled by 0.25; a silent mix gets 0, which avoids dividing by zero.
        float scale = peak > 0 ? (float)(Math.Min(recipe.Peak, 0.98) / peak) : 0;
        var data = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            data[2 * i] = left[i] * scale;
            data[2 * i + 1] = right[i] * scale;
        }
        return new PcmClip(name, data);
    }

    /// <summary>
    /// The last repeat starts (Count - 1) intervals after the first: At 0.1, Count 3, Every 0.2 and
    /// Dur 0.5 end at 1.0 s.
    /// </summary>
    static double LayerEnd(LayerRecipe l)
    {
        double span = l.Repeat is { } r ? (r.Count - 1) * r.Every : 0;
        return l.At + span + l.Dur;
    }

    static IEnumerable<(double at, double semis, double level, int seed)> Instances(LayerRecipe l)
    {
        if (l.Repeat is not { } r)
        {
            yield return (l.At, 0, 1, l.Seed);
            yield break;
        }
        for (int i = 0; i < r.Count; i++)
        {
            // Steps and levels are cycled when there are more repeats than entries: steps 0, 7
            // over five repeats give 0, 7, 0, 7, 0. The seed differs per repeat, so noise and
            // random phases are not copied from one to the next.
            double semis = r.Steps is { Count: > 0 } s ? s[i % s.Count] : 0;
            double level = r.Levels is { Count: > 0 } lv ? lv[i % lv.Count] : 1;
            yield return (l.At + i * r.Every, semis, level, l.Seed * 7919 + i);
        }
    }

    /// <summary>Value of a path of points spread over 0..1, gliding exponentially (or linearly through zero).</summary>
    static double Path(List<double> points, double x)
    {
        if (points.Count == 0) return 0;
        if (points.Count == 1) return points[0];
        double pos = Math.Clamp(x, 0, 1) * (points.Count - 1);
        // Capping the index at the last segment lets x = 1 land on the final point with f = 1,
        // instead of reading past the list.
        int i = Math.Min((int)pos, points.Count - 2);
        double f = pos - i, a = points[i], b = points[i + 1];
        // Equal ratios sound like equal pitch steps, so halfway from 100 to 400 is 200, not 250. A
        // zero or negative point has no such ratio and falls back to the straight line.
        if (a > 0 && b > 0) return a * Math.Pow(b / a, f);
        return a + (b - a) * f;
    }

    static float[] RenderLayer(LayerRecipe l, double semis, int seed)
    {
        int n = Math.Max(1, (int)Math.Round(l.Dur * Rate));
        var rng = new Random(seed);
        float[] src;
        if (l.Grains is { } g)
        {
            src = new float[n];
            for (int k = 0; k < g.Count; k++)
            {
                double glen = Lerp(g.Len, rng.NextDouble());
                int gn = Math.Max(8, (int)(glen * Rate));
                // The exponent shapes where grains fall: with Crowd 2 a draw of 0.5 becomes 0.25,
                // so grains gather near the start; values below 1 push them towards the end.
                double where = Math.Pow(rng.NextDouble(), Math.Max(0.1, g.Crowd));
                int start = (int)(where * Math.Max(0, n - gn));
                double lo = g.Freq[0], hi = g.Freq.Count > 1 ? g.Freq[1] : g.Freq[0];
                // Picks a pitch evenly on a logarithmic scale between the two bounds, which have
                // to be positive for the ratio to make sense.
                double freq = lo * Math.Pow(hi / lo, rng.NextDouble());
                var grain = Oscillate(l, gn, t => freq, rng);
                float level = (float)(0.5 + 0.5 * rng.NextDouble());
                for (int i = 0; i < gn && start + i < n; i++)
                {
                    // Each grain rises linearly over its first eighth, then decays to about
                    // exp(-3.5), or 3%, by its end, so overlapping grains join without clicks.
                    double w = i < gn / 8 ? i / (gn / 8.0) : Math.Exp(-4.0 * (i - gn / 8.0) / gn);
                    src[start + i] += (float)(grain[i] * w * level);
                }
            }
        }
        else
        {
            double ratio = Math.Pow(2, semis / 12.0);
            // slow random wander of the pitch, as a smoothed random walk
            double wDepth = l.Wobble is { Count: > 0 } wb ? wb[0] : 0;
            double wRate = l.Wobble is { Count: > 1 } wb2 ? wb2[1] : 8;
            var wobble = new double[n];
            if (wDepth > 0)
            {
                double target = 0, value = 0;
                int every = Math.Max(1, (int)(Rate / wRate));
                for (int i = 0; i < n; i++)
                {
                    if (i % every == 0) target = (rng.NextDouble() * 2 - 1) * wDepth;
                    // The value closes on its target by a small fraction per sample. At rate 8 a
                    // new target comes every 6000 samples and the fraction is 0.001, so the target
                    // is nearly reached before the next is drawn.
                    value += (target - value) * (wRate * 6.0 / Rate);
                    wobble[i] = value;
                }
            }
            double vRate = l.Vib is { Count: > 0 } v ? v[0] : 0;
            double vDepth = l.Vib is { Count: > 1 } v2 ? v2[1] : 0;
            src = Oscillate(l, n, i =>
            {
                double t = i / (double)Rate;
                double f = Path(l.Freq, i / (double)n) * ratio;
                // The sum is in semitones, as the division by 12 below shows. Vibrato grows from
                // nothing to full depth over the first 0.15 s.
                double cents = wobble[i] + (vDepth > 0 ? vDepth * Math.Sin(2 * Math.PI * vRate * t) * Math.Min(1, t / 0.15) : 0);
                return f * Math.Pow(2, cents / 12.0);
            }, rng);
        }
        if (l.Formants is { Count: > 0 } fs)
        {
            var sum = new float[n];
            foreach (var f in fs)
            {
                // Filter works in place, so each formant needs its own copy of the source; the
                // bands run in parallel and are summed by gain. They shift with the repeat's
                // semitones, while the layer filter further down is passed 0 and stays put.
                var band = (float[])src.Clone();
                Filter(band, f, semis);
                for (int i = 0; i < n; i++) sum[i] += (float)(band[i] * f.Gain);
            }
            src = sum;
        }
        if (l.Filter is { } flt) Filter(src, flt, 0);
        // envelope
        int attack = Math.Max(1, (int)(l.Attack * Rate));
        int release = Math.Max(1, (int)(l.Release * Rate));
        double amRate = l.Am is { Count: > 0 } am ? am[0] : 0;
        double amDepth = l.Am is { Count: > 1 } am2 ? am2[1] : 0;
        for (int i = 0; i < n; i++)
        {
            double e = i < attack ? i / (double)attack : 1;
            // Decay is a time constant: Decay seconds after the attack the level is down to 1/e,
            // about 37%. The release multiplies on top and falls to 1/release on the last sample.
            if (l.Decay > 0 && i >= attack) e *= Math.Exp(-(i - attack) / (l.Decay * Rate));
            if (i >= n - release) e *= (n - i) / (double)release;
            if (amDepth > 0) e *= 1 - amDepth * 0.5 * (1 + Math.Sin(2 * Math.PI * amRate * i / Rate));
            src[i] *= (float)e;
        }
        return src;
    }

    static double Lerp(List<double> range, double x) =>
        range.Count == 1 ? range[0] : range[0] + (range[1] - range[0]) * x;

    static float[] Oscillate(LayerRecipe l, int n, Func<int, double> freqAt, Random rng)
    {
        var o = new float[n];
        var wave = l.Wave;
        if (wave == "noise")
        {
            for (int i = 0; i < n; i++) o[i] = (float)(rng.NextDouble() * 2 - 1);
            return o;
        }
        // Sine starts at phase 0, and so without a jump; other waves start at a random phase. The
        // draw happens either way.
        double phase = rng.NextDouble() * (wave == "sine" ? 0 : 1);
        var partials = l.Partials;
        var pPhase = partials is null ? null : new double[partials.Count / 2];
        double f = 0;
        for (int i = 0; i < n; i++)
        {
            // the pitch path is followed every 4 samples (12 kHz): finer than any glide needs
            if ((i & 3) == 0) f = freqAt(i);
            double dt = f / Rate;
            double s = wave switch
            {
                "sine" => Math.Sin(2 * Math.PI * phase),
                "triangle" => 1 - 4 * Math.Abs(phase - 0.5),
                "saw" => 2 * phase - 1 - PolyBlep(phase, dt),
                "square" => (phase < 0.5 ? 1 : -1) + PolyBlep(phase, dt) - PolyBlep((phase + 0.5) % 1, dt),
                "pulse" => (phase < l.Duty ? 1 : -1) + PolyBlep(phase, dt) - PolyBlep((phase + 1 - l.Duty) % 1, dt),
                _ => throw new ArgumentException($"unknown wave '{wave}'"),
            };
            if (partials is not null)
                for (int p = 0; p + 1 < partials.Count; p += 2)
                {
                    double pf = f * partials[p];
                    // Partials are pairs of frequency ratio and level. One at or above half the
                    // sample rate would alias, so it is left out, but its phase keeps advancing
                    // and it returns in step when the pitch falls.
                    if (pf < Rate / 2) s += partials[p + 1] * Math.Sin(2 * Math.PI * pPhase![p / 2]);
                    pPhase![p / 2] = (pPhase[p / 2] + pf / Rate) % 1;
                }
            o[i] = (float)s;
            phase += dt;
            phase -= Math.Floor(phase);
        }
        return o;
    }

    /// <summary>Softens the jump of a saw or square wave (fewer aliasing whistles on high notes).</summary>
    static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        // Within one sample either side of the jump a parabola is returned, from -1 back to 0
        // after it and from 0 up to 1 before it. For the saw this turns the step into a short
        // curve through 0.
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>A resonant two-pole filter whose frequency may follow a path; updated every 16 samples.</summary>
    static void Filter(float[] x, FilterRecipe f, double semis)
    {
        double ratio = Math.Pow(2, semis / 12.0);
        double b0 = 0, b1 = 0, b2 = 0, a1 = 0, a2 = 0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        double q = Math.Max(0.1, f.Q);
        for (int i = 0; i < x.Length; i++)
        {
            if ((i & 15) == 0)
            {
                // Keeps the centre between 20 Hz and 45% of the sample rate, because the filter
                // misbehaves close to half the rate. Past input and output carry over when the
                // coefficients change, so a sweep stays continuous.
                double fc = Math.Clamp(Path(f.Freq, i / (double)x.Length) * ratio, 20, Rate * 0.45);
                double w = 2 * Math.PI * fc / Rate;
                double cs = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
                double a0 = 1 + alpha;
                switch (f.Type)
                {
                    case "hp":
                        b0 = (1 + cs) / 2; b1 = -(1 + cs); b2 = (1 + cs) / 2;
                        break;
                    case "bp":
                        b0 = alpha; b1 = 0; b2 = -alpha;
                        break;
                    case "lp":
                        b0 = (1 - cs) / 2; b1 = 1 - cs; b2 = (1 - cs) / 2;
                        break;
                    default: throw new ArgumentException($"unknown filter '{f.Type}'");
                }
                a1 = -2 * cs; a2 = 1 - alpha;
                b0 /= a0; b1 /= a0; b2 /= a0; a1 /= a0; a2 /= a0;
            }
            double xi = x[i];
            double y = b0 * xi + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = xi; y2 = y1; y1 = y;
            x[i] = (float)y;
        }
    }

    static void Echo(float[] left, float[] right, EchoRecipe e)
    {
        int d = Math.Max(1, (int)(e.Delay * Rate));
        var bl = new float[left.Length];
        var br = new float[right.Length];
        for (int i = 0; i < left.Length; i++)
        {
            // Each delay line feeds the opposite side. A click on the left is heard on the right
            // after d samples at Mix, then on the left after 2d at Mix * Feedback. The lines store
            // the signal before the echo is added, so Mix does not build up.
            float dl = i >= d ? bl[i - d] : 0, dr = i >= d ? br[i - d] : 0;
            // cross-fed echo, slightly darker each time round
            bl[i] = (float)(left[i] + dr * e.Feedback);
            br[i] = (float)(right[i] + dl * e.Feedback);
            left[i] += (float)(dr * e.Mix);
            right[i] += (float)(dl * e.Mix);
        }
    }
}
