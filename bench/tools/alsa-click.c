/* The capture chain's own floor: a program that sets its ALSA buffer itself and writes a click into the very
   next chunk after a timestamped moment.  usage: alsa-click TIMES.txt [LATENCY_US [CLICKS [PACE_MS]]]
   Opens "default" for 32-bit float stereo at 48 kHz with snd_pcm_set_params (LATENCY_US, default 10000),
   writes silence period by period and, every PACE_MS (default 500), notes CLOCK_REALTIME in TIMES.txt and
   writes a 5 ms click at the start of the next period.  Build: cc -O2 -o alsa-click alsa-click.c -lasound */
#define _GNU_SOURCE
#include <alsa/asoundlib.h>
#include <stdio.h>
#include <stdlib.h>
#include <time.h>

static double now(void) { struct timespec ts; clock_gettime(CLOCK_REALTIME, &ts); return ts.tv_sec + ts.tv_nsec / 1e9; }

int main(int argc, char **argv) {
  if (argc < 2) { fprintf(stderr, "usage: alsa-click TIMES.txt [LATENCY_US [CLICKS [PACE_MS]]]\n"); return 2; }
  unsigned latency = argc > 2 ? (unsigned)atoi(argv[2]) : 10000;
  int clicks = argc > 3 ? atoi(argv[3]) : 20;
  double pace = (argc > 4 ? atoi(argv[4]) : 500) / 1000.0;
  snd_pcm_t *pcm;
  int err = snd_pcm_open(&pcm, "default", SND_PCM_STREAM_PLAYBACK, 0);
  if (err < 0) { fprintf(stderr, "open: %s\n", snd_strerror(err)); return 1; }
  err = snd_pcm_set_params(pcm, SND_PCM_FORMAT_FLOAT_LE, SND_PCM_ACCESS_RW_INTERLEAVED, 2, 48000, 0, latency);
  if (err < 0) { fprintf(stderr, "set_params: %s\n", snd_strerror(err)); return 1; }
  snd_pcm_uframes_t buffer, period;
  snd_pcm_get_params(pcm, &buffer, &period);
  fprintf(stderr, "alsa-click: buffer %lu frames, period %lu frames\n", buffer, period);
  FILE *times = fopen(argv[1], "w");
  if (!times) { perror(argv[1]); return 1; }
  float *chunk = calloc(period * 2, sizeof(float));
  double next = now() + 1.0;
  int done = 0;
  while (done < clicks) {
    for (snd_pcm_uframes_t i = 0; i < period * 2; i++) chunk[i] = 0;
    double t = now();
    if (t >= next) {
      fprintf(times, "%.6f\n", t);
      for (snd_pcm_uframes_t i = 0; i < period && i < 240; i++) chunk[2 * i] = chunk[2 * i + 1] = (i / 24) % 2 ? 0.5f : -0.5f;
      next += pace; done++;
    }
    snd_pcm_sframes_t n = snd_pcm_writei(pcm, chunk, period);
    if (n < 0) { fprintf(stderr, "underrun: %s\n", snd_strerror((int)n)); snd_pcm_recover(pcm, (int)n, 1); }
  }
  for (int i = 0; i < 50; i++) { for (snd_pcm_uframes_t k = 0; k < period * 2; k++) chunk[k] = 0; snd_pcm_writei(pcm, chunk, period); }
  fclose(times);
  snd_pcm_drain(pcm);
  snd_pcm_close(pcm);
  return 0;
}
