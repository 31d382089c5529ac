/* Packet queues, the demuxer that fills them and the decoders that drain them. */

#include "mediashim.h"

void queue_push(packet_queue *q, AVPacket *src)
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

AVPacket *queue_pop(packet_queue *q)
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

void queue_clear(packet_queue *q)
{
    AVPacket *p;
    while ((p = queue_pop(q)) != NULL)
        av_packet_free(&p);
}

/* Reads one packet into the queue it belongs to: 1 read, 0 end of file, <0 error. */
int demux_one(ms_media *m)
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
int decode_next(ms_media *m, AVCodecContext *dec, packet_queue *q, AVFrame *frame, int *flushed, int *eof)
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

AVCodecContext *open_decoder(ms_media *m, int index, int threads)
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

double ts_seconds(ms_media *m, int index, int64_t ts)
{
    if (ts == AV_NOPTS_VALUE)
        return NAN;
    return ts * av_q2d(m->fmt->streams[index]->time_base) - m->start;
}
