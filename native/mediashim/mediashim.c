/*
 * A small flat C layer over FFmpeg's libraries, so managed code can decode with the system's
 * own FFmpeg whatever its ABI: open, read RGBA video frames, read float stereo audio, seek.
 *
 * One demuxer feeds two packet queues (video, audio), so video and audio can be read at
 * different paces from one thread: reading one kind queues the packets of the other. A handle
 * is used by one thread at a time.
 */

#include "mediashim.h"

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

void set_error(ms_media *m, const char *what, int code)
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
