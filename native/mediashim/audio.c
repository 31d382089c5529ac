/* Audio: decoded sound resampled to float stereo at the output rate. */

#include "mediashim.h"

/* Decodes and converts the next audio frame into abuf: 1, 0 end of stream, <0 error. */
static int fill_audio(ms_media *m)
{
    for (;;) {
        int ret = decode_next(m, m->adec, &m->aq, m->aframe, &m->aflushed, &m->aeof);
        if (ret <= 0)
            return ret;
        AVFrame *f = m->aframe;
        int cap = swr_get_out_samples(m->swr, f->nb_samples);
        if (cap > m->abuf_cap) {
            float *grown = realloc(m->abuf, (size_t)cap * 2 * sizeof(float));
            if (!grown) {
                set_error(m, "out of memory for audio", 0);
                av_frame_unref(f);
                return -1;
            }
            m->abuf = grown;
            m->abuf_cap = cap;
        }
        double t = ts_seconds(m, m->aidx, f->best_effort_timestamp);
        uint8_t *out[1] = {(uint8_t *)m->abuf};
        int n = swr_convert(m->swr, out, m->abuf_cap, (const uint8_t **)f->extended_data, f->nb_samples);
        av_frame_unref(f);
        if (n < 0) {
            set_error(m, "audio conversion failed", n);
            return n;
        }
        if (n == 0)
            continue;
        if (isnan(t))
            t = m->abuf_pts + (double)m->abuf_len / m->out_rate;
        m->abuf_pts = t;
        m->abuf_len = n;
        m->abuf_pos = 0;
        if (m->audio_skip > -INFINITY) {
            double end = t + (double)n / m->out_rate;
            if (end <= m->audio_skip)
                continue;
            if (t < m->audio_skip)
                m->abuf_pos = (int)((m->audio_skip - t) * m->out_rate);
            m->audio_skip = -INFINITY;
        }
        return 1;
    }
}

/*
 * Up to max_frames frames of interleaved float stereo at the output rate: the count (0 at the
 * end of the stream), <0 error. pts is the time of the first frame returned.
 */
MS_EXPORT int ms_read_audio(ms_media *m, float *out, int max_frames, double *pts)
{
    if (!m->adec)
        return 0;
    if (m->abuf_pos >= m->abuf_len) {
        int ret = fill_audio(m);
        if (ret <= 0)
            return ret;
    }
    int n = m->abuf_len - m->abuf_pos;
    if (n > max_frames)
        n = max_frames;
    memcpy(out, m->abuf + (size_t)m->abuf_pos * 2, (size_t)n * 2 * sizeof(float));
    *pts = m->abuf_pts + (double)m->abuf_pos / m->out_rate;
    m->abuf_pos += n;
    return n;
}

/* Output sample rate of ms_read_audio (48 kHz unless changed before the first read). */
MS_EXPORT int ms_set_audio_rate(ms_media *m, int rate)
{
    if (!m->adec || rate <= 0)
        return -1;
    AVChannelLayout stereo = AV_CHANNEL_LAYOUT_STEREO;
    AVChannelLayout in = m->adec->ch_layout;
    if (in.order == AV_CHANNEL_ORDER_UNSPEC)
        av_channel_layout_default(&in, in.nb_channels > 0 ? in.nb_channels : 2);
    swr_free(&m->swr);
    int ret = swr_alloc_set_opts2(&m->swr, &stereo, AV_SAMPLE_FMT_FLT, rate, &in, m->adec->sample_fmt, m->adec->sample_rate, 0, NULL);
    if (ret < 0 || swr_init(m->swr) < 0) {
        set_error(m, "no audio converter for that rate", ret);
        return -1;
    }
    m->out_rate = rate;
    return 0;
}
