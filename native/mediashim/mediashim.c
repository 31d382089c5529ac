/*
 * A small flat C layer over FFmpeg's libraries, so managed code can decode with the system's
 * own FFmpeg whatever its ABI: open, read RGBA video frames, read float stereo audio, seek.
 *
 * One demuxer feeds two packet queues (video, audio), so video and audio can be read at
 * different paces from one thread: reading one kind queues the packets of the other. A handle
 * is used by one thread at a time.
 */
#include <errno.h>
#include <math.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include <libavcodec/avcodec.h>
#include <libavformat/avformat.h>
#include <libavutil/channel_layout.h>
#include <libavutil/cpu.h>
#include <libavutil/display.h>
#include <libavutil/imgutils.h>
#include <libavutil/opt.h>
#include <libswresample/swresample.h>
#include <libswscale/swscale.h>

#define MS_EXPORT __attribute__((visibility("default")))

/* Flags of ms_open. */
#define MS_NO_AUDIO 1
#define MS_NO_VIDEO 2

/* Consecutive undecodable packets before a stream counts as broken. */
#define MS_MAX_BAD_PACKETS 64

/*
 * Frames larger than this many pixels get at most MS_LARGE_FRAME_THREADS decoder threads: each
 * frame thread keeps its own pictures, so a 4K stream on many cores would hold hundreds of MB.
 */
#define MS_LARGE_FRAME_PIXELS (1920 * 1088)
#define MS_LARGE_FRAME_THREADS 4

/*
 * Decoder threads at most otherwise (one per core below that). Each frame thread holds back one
 * more picture before the first comes out, which an exact seek waits for: 8 seek faster than 16
 * under load and decode as fast.
 */
#define MS_MAX_THREADS 8

typedef struct ms_stream_info {
    double duration;
    double fps;
    int width;
    int height;
    int has_video;
    int has_audio;
    int sample_rate;
    int channels;
    int rotation; /* clockwise degrees applied to the pictures: 0, 90, 180 or 270 */
    int truncated; /* the file ends before the data its index describes */
} ms_stream_info;

typedef struct packet_node {
    AVPacket *pkt;
    struct packet_node *next;
} packet_node;

typedef struct packet_queue {
    packet_node *head;
    packet_node *tail;
    int count;
} packet_queue;

typedef struct ms_media {
    AVFormatContext *fmt;
    int vidx, aidx;
    AVCodecContext *vdec, *adec;
    AVFrame *vframe, *aframe;
    AVFrame *held;     /* exact seek: the latest frame at or before the target, or one read ahead */
    int has_held;
    AVPacket *pkt;
    packet_queue vq, aq;
    int demux_eof;
    int vflushed, aflushed;
    int veof, aeof;

    struct SwsContext *sws;
    int sws_w, sws_h, sws_fmt, sws_dw, sws_dh;
    int out_w, out_h;
    int rotation;      /* clockwise degrees the display matrix asks for */
    uint8_t *upright;  /* a converted picture before its rotation */
    size_t upright_cap;

    SwrContext *swr;
    int out_rate;
    float *abuf;
    int abuf_cap;    /* frames */
    int abuf_len;    /* frames */
    int abuf_pos;    /* frames already returned */
    double abuf_pts; /* time of abuf[0] */

    long damaged;      /* packets and frames skipped because they could not be decoded */
    double start;      /* container start time, subtracted from every timestamp */
    double video_skip; /* exact seek: video frames ending at or before this are skipped */
    double frame_span; /* seconds between pictures, from the stream's frame rate */
    double audio_skip; /* exact seek: audio before this is cut */
    char error[512];
} ms_media;

/* Which part of the file a failing call reads, for a plain reason where FFmpeg's own text misleads. */
static const char *part_read_by(const char *what)
{
    if (strstr(what, "opened"))
        return "its container header";
    if (strstr(what, "stream information"))
        return "its stream headers";
    if (strstr(what, "reading"))
        return "a packet's header";
    return "its coded data";
}

static void set_error(ms_media *m, const char *what, int code)
{
    char reason[AV_ERROR_MAX_STRING_SIZE] = {0};
    if (code == AVERROR(ENOMEM)) {
        /* A damaged or lying size (a table of a billion entries) asks for more than can be had;
           "Cannot allocate memory" would read as the machine's fault, not the file's. */
        snprintf(m->error, sizeof m->error, "%s: %s declares a size past what can be read (the file is damaged)", what, part_read_by(what));
    } else if (code != 0) {
        av_strerror(code, reason, sizeof reason);
        snprintf(m->error, sizeof m->error, "%s: %s", what, reason);
    } else {
        snprintf(m->error, sizeof m->error, "%s", what);
    }
}

static void queue_push(packet_queue *q, AVPacket *src)
{
    packet_node *n = malloc(sizeof *n);
    if (!n) {
        av_packet_unref(src);
        return;
    }
    n->pkt = av_packet_alloc();
    if (!n->pkt) {
        free(n);
        av_packet_unref(src);
        return;
    }
    av_packet_move_ref(n->pkt, src);
    n->next = NULL;
    if (q->tail)
        q->tail->next = n;
    else
        q->head = n;
    q->tail = n;
    q->count++;
}

static AVPacket *queue_pop(packet_queue *q)
{
    packet_node *n = q->head;
    if (!n)
        return NULL;
    q->head = n->next;
    if (!q->head)
        q->tail = NULL;
    q->count--;
    AVPacket *p = n->pkt;
    free(n);
    return p;
}

static void queue_clear(packet_queue *q)
{
    AVPacket *p;
    while ((p = queue_pop(q)) != NULL)
        av_packet_free(&p);
}

/* Reads one packet into the queue it belongs to: 1 read, 0 end of file, <0 error. */
static int demux_one(ms_media *m)
{
    if (m->demux_eof)
        return 0;
    int ret = av_read_frame(m->fmt, m->pkt);
    if (ret == AVERROR_EOF || (ret < 0 && avio_feof(m->fmt->pb))) {
        m->demux_eof = 1;
        return 0;
    }
    if (ret < 0) {
        set_error(m, "reading the file failed", ret);
        return ret;
    }
    if (m->pkt->stream_index == m->vidx && m->vdec)
        queue_push(&m->vq, m->pkt);
    else if (m->pkt->stream_index == m->aidx && m->adec)
        queue_push(&m->aq, m->pkt);
    else
        av_packet_unref(m->pkt);
    return 1;
}

/*
 * Whether a video packet is a picture an exact seek passes on its way to the target, far enough
 * before it that one decoded later is the one shown: then a picture nothing else refers to need
 * not be decoded at all.
 */
static int catching_up(ms_media *m, AVPacket *p)
{
    if (m->video_skip == -INFINITY || p->pts == AV_NOPTS_VALUE || m->frame_span <= 0)
        return 0;
    double t = p->pts * av_q2d(m->fmt->streams[m->vidx]->time_base) - m->start;
    return t < m->video_skip - 2 * m->frame_span;
}

/* Next decoded frame of a stream: 1 frame, 0 end of stream, <0 error. */
static int decode_next(ms_media *m, AVCodecContext *dec, packet_queue *q, AVFrame *frame, int *flushed, int *eof)
{
    int bad = 0;
    if (*eof)
        return 0;
    for (;;) {
        int ret = avcodec_receive_frame(dec, frame);
        if (ret == 0)
            return 1;
        if (ret == AVERROR_EOF) {
            *eof = 1;
            return 0;
        }
        if (ret != AVERROR(EAGAIN)) {
            /* A frame that came out damaged (threaded decoders report it here): go on with the next. */
            m->damaged++;
            if (++bad >= MS_MAX_BAD_PACKETS) {
                set_error(m, "decoding failed", ret);
                return ret;
            }
            continue;
        }
        if (*flushed) {
            *eof = 1;
            return 0;
        }
        while (q->count == 0 && !m->demux_eof) {
            ret = demux_one(m);
            if (ret < 0)
                return ret;
        }
        AVPacket *p = queue_pop(q);
        if (!p) {
            avcodec_send_packet(dec, NULL);
            *flushed = 1;
            continue;
        }
        if (dec == m->vdec)
            dec->skip_frame = catching_up(m, p) ? AVDISCARD_NONREF : AVDISCARD_DEFAULT;
        ret = avcodec_send_packet(dec, p);
        av_packet_free(&p);
        if (ret < 0 && ret != AVERROR(EAGAIN)) {
            /* A damaged packet: skip it, unless the stream is broken throughout. */
            m->damaged++;
            if (++bad >= MS_MAX_BAD_PACKETS) {
                set_error(m, "the stream can't be decoded", ret);
                return ret;
            }
        } else {
            bad = 0;
        }
    }
}

static AVCodecContext *open_decoder(ms_media *m, int index, int threads)
{
    AVStream *st = m->fmt->streams[index];
    const AVCodec *codec = avcodec_find_decoder(st->codecpar->codec_id);
    if (!codec)
        return NULL;
    AVCodecContext *dec = avcodec_alloc_context3(codec);
    if (!dec)
        return NULL;
    if (avcodec_parameters_to_context(dec, st->codecpar) < 0) {
        avcodec_free_context(&dec);
        return NULL;
    }
    dec->pkt_timebase = st->time_base;
    if (threads) {
        int large = (int64_t)st->codecpar->width * st->codecpar->height > MS_LARGE_FRAME_PIXELS;
        int cap = large ? MS_LARGE_FRAME_THREADS : MS_MAX_THREADS;
        int cores = av_cpu_count() + 1;
        dec->thread_count = cores < cap ? cores : cap;
        dec->thread_type = FF_THREAD_FRAME | FF_THREAD_SLICE;
    }
    if (avcodec_open2(dec, codec, NULL) < 0) {
        avcodec_free_context(&dec);
        return NULL;
    }
    return dec;
}

static double ts_seconds(ms_media *m, int index, int64_t ts)
{
    if (ts == AV_NOPTS_VALUE)
        return NAN;
    return ts * av_q2d(m->fmt->streams[index]->time_base) - m->start;
}

MS_EXPORT void ms_close(ms_media *m);

/* Clockwise degrees (0, 90, 180, 270) a stream's display matrix turns its pictures by. */
static int display_rotation(AVStream *st)
{
    const int32_t *matrix = (const int32_t *)av_stream_get_side_data(st, AV_PKT_DATA_DISPLAYMATRIX, NULL);
    if (!matrix)
        return 0;
    double theta = -round(av_display_rotation_get(matrix));
    if (isnan(theta))
        return 0;
    theta -= 360 * floor(theta / 360 + 0.9 / 360);
    int quarter = (int)round(theta / 90) % 4;
    return quarter * 90;
}

/* Whether the file stops before the last byte its streams' index points at. */
static int is_truncated(ms_media *m)
{
    int64_t size = avio_size(m->fmt->pb);
    if (size <= 0)
        return 0;
    int64_t last = 0;
    for (unsigned i = 0; i < m->fmt->nb_streams; i++) {
        AVStream *st = m->fmt->streams[i];
        int n = avformat_index_get_entries_count(st);
        if (n <= 0)
            continue;
        const AVIndexEntry *e = avformat_index_get_entry(st, n - 1);
        if (e && e->pos + e->size > last)
            last = e->pos + e->size;
    }
    return last > size;
}

MS_EXPORT void ms_set_log_level(int level) { av_log_set_level(level); }

MS_EXPORT ms_media *ms_open(const char *path, int flags, char *err, int err_len)
{
    ms_media *m = calloc(1, sizeof *m);
    if (!m) {
        snprintf(err, err_len, "out of memory");
        return NULL;
    }
    m->vidx = m->aidx = -1;
    m->out_rate = 48000;
    m->video_skip = m->audio_skip = -INFINITY;
    m->pkt = av_packet_alloc();
    m->vframe = av_frame_alloc();
    m->aframe = av_frame_alloc();
    m->held = av_frame_alloc();

    int ret = avformat_open_input(&m->fmt, path, NULL, NULL);
    if (ret < 0) {
        set_error(m, "not a media file that can be opened", ret);
        goto fail;
    }
    ret = avformat_find_stream_info(m->fmt, NULL);
    if (ret < 0) {
        set_error(m, "no stream information", ret);
        goto fail;
    }
    m->start = m->fmt->start_time == AV_NOPTS_VALUE ? 0 : m->fmt->start_time / (double)AV_TIME_BASE;

    if (!(flags & MS_NO_VIDEO)) {
        int v = av_find_best_stream(m->fmt, AVMEDIA_TYPE_VIDEO, -1, -1, NULL, 0);
        if (v >= 0 && !(m->fmt->streams[v]->disposition & AV_DISPOSITION_ATTACHED_PIC)) {
            m->vdec = open_decoder(m, v, 1);
            if (m->vdec) {
                m->vidx = v;
                m->rotation = display_rotation(m->fmt->streams[v]);
                AVRational r = av_guess_frame_rate(m->fmt, m->fmt->streams[v], NULL);
                m->frame_span = r.num > 0 && r.den > 0 ? av_q2d(av_inv_q(r)) : 0;
            }
        }
    }
    int a = av_find_best_stream(m->fmt, AVMEDIA_TYPE_AUDIO, -1, -1, NULL, 0);
    if (a >= 0) {
        m->aidx = a;
        if (!(flags & MS_NO_AUDIO))
            m->adec = open_decoder(m, a, 0);
    }
    if (m->vidx < 0 && m->aidx < 0) {
        set_error(m, "no video or audio stream that can be decoded", 0);
        goto fail;
    }
    if (m->adec) {
        AVChannelLayout stereo = AV_CHANNEL_LAYOUT_STEREO;
        AVChannelLayout in = m->adec->ch_layout;
        if (in.order == AV_CHANNEL_ORDER_UNSPEC)
            av_channel_layout_default(&in, in.nb_channels > 0 ? in.nb_channels : 2);
        ret = swr_alloc_set_opts2(&m->swr, &stereo, AV_SAMPLE_FMT_FLT, m->out_rate, &in, m->adec->sample_fmt,
                                  m->adec->sample_rate, 0, NULL);
        if (ret < 0 || swr_init(m->swr) < 0) {
            /* The picture can still play without its sound. */
            swr_free(&m->swr);
            avcodec_free_context(&m->adec);
        }
    }
    return m;

fail:
    snprintf(err, err_len, "%s", m->error);
    ms_close(m);
    return NULL;
}

MS_EXPORT int ms_info(ms_media *m, ms_stream_info *out)
{
    memset(out, 0, sizeof *out);
    double duration = m->fmt->duration != AV_NOPTS_VALUE ? m->fmt->duration / (double)AV_TIME_BASE : 0;
    if (m->vidx >= 0) {
        AVStream *st = m->fmt->streams[m->vidx];
        out->has_video = 1;
        int sideways = m->rotation == 90 || m->rotation == 270;
        out->width = sideways ? st->codecpar->height : st->codecpar->width;
        out->height = sideways ? st->codecpar->width : st->codecpar->height;
        out->rotation = m->rotation;
        AVRational r = av_guess_frame_rate(m->fmt, st, NULL);
        out->fps = r.num > 0 && r.den > 0 ? av_q2d(r) : 0;
        if (duration <= 0 && st->duration != AV_NOPTS_VALUE)
            duration = st->duration * av_q2d(st->time_base);
    }
    if (m->aidx >= 0) {
        AVStream *st = m->fmt->streams[m->aidx];
        out->has_audio = m->adec != NULL;
        out->sample_rate = m->out_rate;
        out->channels = 2;
        if (duration <= 0 && st->duration != AV_NOPTS_VALUE)
            duration = st->duration * av_q2d(st->time_base);
    }
    out->duration = duration > 0 ? duration : 0;
    out->truncated = is_truncated(m);
    return 0;
}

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

/*
 * Seeks to seconds: to the key frame at or before it, or, when exact, on to the frame whose
 * span holds it (video) and the sample at it (audio). 0 done, <0 error.
 */
MS_EXPORT int ms_seek(ms_media *m, double seconds, int exact)
{
    if (seconds < 0)
        seconds = 0;
    int64_t ts = (int64_t)((seconds + m->start) * AV_TIME_BASE);
    int ret = avformat_seek_file(m->fmt, -1, INT64_MIN, ts, ts, 0);
    if (ret < 0)
        ret = av_seek_frame(m->fmt, -1, ts, AVSEEK_FLAG_BACKWARD);
    if (ret < 0) {
        set_error(m, "seeking failed", ret);
        return ret;
    }
    queue_clear(&m->vq);
    queue_clear(&m->aq);
    if (m->vdec)
        avcodec_flush_buffers(m->vdec);
    if (m->adec)
        avcodec_flush_buffers(m->adec);
    if (m->swr) {
        /* Drops the resampler's delay line, so no sound from before the seek leaks after it. */
        swr_close(m->swr);
        swr_init(m->swr);
    }
    av_frame_unref(m->held);
    m->has_held = 0;
    m->demux_eof = m->vflushed = m->aflushed = m->veof = m->aeof = 0;
    m->abuf_len = m->abuf_pos = 0;
    m->abuf_pts = seconds;
    m->video_skip = exact ? seconds : -INFINITY;
    m->audio_skip = exact ? seconds : -INFINITY;
    return 0;
}

MS_EXPORT const char *ms_last_error(ms_media *m) { return m ? m->error : ""; }

/* Packets and frames skipped so far because they could not be decoded. */
MS_EXPORT long ms_damaged(ms_media *m) { return m->damaged; }

/* Packets waiting in the video and audio queues (a diagnostic). */
MS_EXPORT int ms_queued_packets(ms_media *m, int video) { return video ? m->vq.count : m->aq.count; }

MS_EXPORT void ms_close(ms_media *m)
{
    if (!m)
        return;
    queue_clear(&m->vq);
    queue_clear(&m->aq);
    avcodec_free_context(&m->vdec);
    avcodec_free_context(&m->adec);
    av_frame_free(&m->vframe);
    av_frame_free(&m->aframe);
    av_frame_free(&m->held);
    av_packet_free(&m->pkt);
    sws_freeContext(m->sws);
    swr_free(&m->swr);
    free(m->abuf);
    free(m->upright);
    avformat_close_input(&m->fmt);
    free(m);
}
