/* Video: decoded pictures converted to RGBA, upright and fitted to the output size. */

#include "mediashim.h"

/* Size of the RGBA frames ms_read_video writes; 0 x 0 is the video's own size. */
MS_EXPORT void ms_set_output(ms_media *m, int width, int height)
{
    m->out_w = width;
    m->out_h = height;
}

/* Turns a w x h RGBA picture by the stream's rotation into dst (rows stride bytes apart). */
static void rotate_into(const uint32_t *src, int w, int h, int rotation, uint8_t *dst, int stride)
{
    int ow = rotation == 180 ? w : h;
    int oh = rotation == 180 ? h : w;
    for (int y = 0; y < oh; y++) {
        uint32_t *row = (uint32_t *)(dst + (size_t)y * stride);
        for (int x = 0; x < ow; x++) {
            int sx, sy;
            if (rotation == 90) {
                sx = y;
                sy = h - 1 - x;
            } else if (rotation == 270) {
                sx = w - 1 - y;
                sy = x;
            } else {
                sx = w - 1 - x;
                sy = h - 1 - y;
            }
            row[x] = src[(size_t)sy * w + sx];
        }
    }
}

/* Converts a decoded frame to RGBA, upright, fitted inside the output size. 0 done, <0 error. */
static int convert(ms_media *m, AVFrame *f, uint8_t *rgba, int stride)
{
    int sideways = m->rotation == 90 || m->rotation == 270;
    int dw = sideways ? f->height : f->width; /* the picture as it is shown */
    int dh = sideways ? f->width : f->height;
    int ow = m->out_w > 0 ? m->out_w : dw;
    int oh = m->out_h > 0 ? m->out_h : dh;
    int fw = ow, fh = oh;
    if (ow != dw || oh != dh) {
        /* Fitted inside the output, aspect kept; the caller's buffer holds the bars. */
        double s = fmin((double)ow / dw, (double)oh / dh);
        fw = (int)(dw * s + 0.5);
        fh = (int)(dh * s + 0.5);
        if (fw < 1) fw = 1;
        if (fh < 1) fh = 1;
    }
    int sw = sideways ? fh : fw; /* the converted picture before it is turned */
    int sh = sideways ? fw : fh;
    if (!m->sws || m->sws_w != f->width || m->sws_h != f->height || m->sws_fmt != f->format || m->sws_dw != sw || m->sws_dh != sh) {
        sws_freeContext(m->sws);
        m->sws = sws_getContext(f->width, f->height, f->format, sw, sh, AV_PIX_FMT_RGBA, SWS_BILINEAR, NULL, NULL, NULL);
        m->sws_w = f->width;
        m->sws_h = f->height;
        m->sws_fmt = f->format;
        m->sws_dw = sw;
        m->sws_dh = sh;
        if (!m->sws) {
            set_error(m, "no converter from the video's pixel format to RGBA", 0);
            return -1;
        }
    }
    uint8_t *place = rgba + (size_t)((oh - fh) / 2) * stride + (size_t)((ow - fw) / 2) * 4;
    if (m->rotation == 0) {
        uint8_t *dst[4] = {place, NULL, NULL, NULL};
        int dst_stride[4] = {stride, 0, 0, 0};
        sws_scale(m->sws, (const uint8_t *const *)f->data, f->linesize, 0, f->height, dst, dst_stride);
        return 0;
    }
    size_t need = (size_t)sw * sh * 4;
    if (need > m->upright_cap) {
        uint8_t *grown = realloc(m->upright, need);
        if (!grown) {
            set_error(m, "out of memory for turning the picture", 0);
            return -1;
        }
        m->upright = grown;
        m->upright_cap = need;
    }
    uint8_t *dst[4] = {m->upright, NULL, NULL, NULL};
    int dst_stride[4] = {sw * 4, 0, 0, 0};
    sws_scale(m->sws, (const uint8_t *const *)f->data, f->linesize, 0, f->height, dst, dst_stride);
    rotate_into((const uint32_t *)m->upright, sw, sh, m->rotation, place, stride);
    return 0;
}

/*
 * The next video frame as RGBA into rgba (rows stride bytes apart, at the output size):
 * 1 frame, 0 end of stream, <0 error (ms_last_error). pts and duration are in seconds.
 */
MS_EXPORT int ms_read_video(ms_media *m, uint8_t *rgba, int stride, double *pts, double *duration)
{
    if (!m->vdec)
        return 0;
    for (;;) {
        AVFrame *f = m->vframe;
        int ret;
        if (m->has_held && m->video_skip == -INFINITY) {
            /* A frame read ahead while finding an exact seek's frame. */
            av_frame_move_ref(f, m->held);
            m->has_held = 0;
            ret = 1;
        } else {
            ret = decode_next(m, m->vdec, &m->vq, f, &m->vflushed, &m->veof);
        }
        if (ret < 0)
            return ret;
        if (ret == 0) {
            if (!m->has_held)
                return 0;
            /* The stream ended before the target: the last frame is the one at it. */
            av_frame_move_ref(f, m->held);
            m->has_held = 0;
            m->video_skip = -INFINITY;
        } else if (m->video_skip > -INFINITY) {
            double t = ts_seconds(m, m->vidx, f->best_effort_timestamp);
            double span = f->pkt_duration > 0 ? f->pkt_duration * av_q2d(m->fmt->streams[m->vidx]->time_base) : m->frame_span;
            if (!isnan(t) && t <= m->video_skip + 1e-6 && span > 0 && t + span > m->video_skip + 1e-6) {
                /* Its span holds the target: shown now, without decoding the next one to be sure. */
                m->video_skip = -INFINITY;
                av_frame_unref(m->held);
                m->has_held = 0;
            } else if (isnan(t) || t <= m->video_skip + 1e-6) {
                /* At or before the target: the latest such frame is the one to show. */
                av_frame_unref(m->held);
                av_frame_move_ref(m->held, f);
                m->has_held = 1;
                continue;
            }
            m->video_skip = -INFINITY;
            if (m->has_held) {
                /* Past the target: show the held frame now, this one next time. */
                AVFrame *tmp = m->held;
                m->held = f;
                m->vframe = tmp;
                f = tmp;
            }
        }
        AVStream *st = m->fmt->streams[m->vidx];
        double t = ts_seconds(m, m->vidx, f->best_effort_timestamp);
        double d = f->pkt_duration > 0 ? f->pkt_duration * av_q2d(st->time_base) : 0;
        if (d <= 0) {
            AVRational r = av_guess_frame_rate(m->fmt, st, NULL);
            d = r.num > 0 ? av_q2d(av_inv_q(r)) : 1.0 / 25;
        }
        if (isnan(t))
            t = 0;

        int converted = convert(m, f, rgba, stride);
        if (converted < 0) {
            av_frame_unref(f);
            return converted;
        }
        av_frame_unref(f);
        *pts = t;
        *duration = d;
        return 1;
    }
}
