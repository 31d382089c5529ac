/*
 * What the parts of the media shim share: FFmpeg's headers, the handle and the calls between
 * the parts (demuxing and decoding, video, audio, opening and seeking). Not for managed code,
 * which sees only the exported ms_ calls.
 */
#ifndef MEDIASHIM_H
#define MEDIASHIM_H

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

void set_error(ms_media *m, const char *what, int code);
void queue_push(packet_queue *q, AVPacket *src);
AVPacket *queue_pop(packet_queue *q);
void queue_clear(packet_queue *q);
int demux_one(ms_media *m);
int decode_next(ms_media *m, AVCodecContext *dec, packet_queue *q, AVFrame *frame, int *flushed, int *eof);
AVCodecContext *open_decoder(ms_media *m, int index, int threads);
double ts_seconds(ms_media *m, int index, int64_t ts);

MS_EXPORT void ms_close(ms_media *m);

#endif
